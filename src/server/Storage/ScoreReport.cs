namespace Orvane.Server.Storage;

/// <summary>One score report. <see cref="ReportId"/> makes a repeated report (an offline re-send) a no-op.</summary>
public sealed record ScoreReport(string Board, string Section, string PlayerId, string ReportId, double Score);
