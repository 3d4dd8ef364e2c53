/*
 * Describes one currency; only the icon address may be null.
 */
namespace Orvane.Server.Storage;

public sealed record CurrencyRow(string Id, string Name, string? IconUrl);
