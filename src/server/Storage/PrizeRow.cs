namespace Orvane.Server.Storage;

/// <summary>A prize offered to one player; <see cref="AwardedAt"/> is set once it is claimed.</summary>
public sealed record PrizeRow(string Id, string PlayerId, string Title, string Description, int Amount,
    CurrencyRow Currency, long? AwardedAt);
