/*
 * Holds the figures FaultRun gathers, judges them and prints them. Program prints each outcome and
 * returns exit code 0 only if all of them are Sound.
 */
namespace Orvane.ServerFaults;

/// <summary>The figures of one storage's run.</summary>
public sealed record FaultRunOutcome(string Storage, int Clients, double Seconds, long Attempts, long Acknowledged, long Refused,
    long Unavailable, long Cut, long Opponents, long Pending, string Kills, double LongestOutageSeconds, double P50Ms, double P99Ms,
    BoardCheckResult Check)
{
    /// <summary>
    /// Refused, unavailable and cut tries do not count against a run, since each was sent again; a
    /// report still pending after the drain does.
    /// </summary>
    public bool Sound => Pending == 0 && Check.Lost == 0 && Check.Doubled == 0 && Check.BoardMismatches == 0 && Check.CountMismatches == 0;

    /// <summary>
    /// The rate divides by the capped load time: 60,000 acknowledged in 30 s prints as 2,000/s.
    /// </summary>
    public override string ToString() =>
        $"{Storage}: {Clients} clients, {Seconds:F1} s of load, kills: {Kills}\n" +
        $"  report_score attempts {Attempts:N0}, acknowledged {Acknowledged:N0} ({Acknowledged / Seconds:N0}/s), " +
        $"refused {Refused:N0}, 503 {Unavailable:N0}, cut or refused connections {Cut:N0}; find_opponent answered {Opponents:N0}\n" +
        $"  acknowledged latency p50 {P50Ms:F1} ms, p99 {P99Ms:F1} ms; longest time without an acknowledgement {LongestOutageSeconds:F1} s\n" +
        $"  check: {Check.Stored:N0} reports stored, {Check.Lost} acknowledged ids missing, {Check.Doubled} stored twice, " +
        $"{Check.BoardMismatches} board entries not the best stored score, {Check.CountMismatches} score counts out of step, " +
        $"{Pending} never acknowledged => {(Sound ? "SOUND" : "FAULTY")}";
}
