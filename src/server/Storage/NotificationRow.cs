/*
 * Carries one stored notification to its reader; CreatedAt is Unix milliseconds.
 */
namespace Orvane.Server.Storage;

public sealed record NotificationRow(string Id, string PlayerId, string Title, string Content, string? Icon, long CreatedAt);
