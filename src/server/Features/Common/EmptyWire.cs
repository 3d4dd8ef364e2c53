namespace Orvane.Server.Features.Common;

/// <summary>A result with no fields of its own: {}.</summary>
public sealed record EmptyWire
{
    public static readonly EmptyWire Instance = new();
}
