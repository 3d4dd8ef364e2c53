using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

/// <summary>A clock the test sets by hand; reports made without moving it share one millisecond.</summary>
internal sealed class SetClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Step(int ms = 1) => Now = Now.AddMilliseconds(ms);
}
