/*
 * Pairs a name with a phone number; either may be null.
 */
namespace Orvane.Server.Storage;

public sealed record ContactRow(string? Name, string? PhoneNumber);
