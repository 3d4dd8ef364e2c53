namespace Orvane.Server.Tests;

/// <summary>
/// The server's rate limits count in windows of one clock minute, so a burst that crosses a minute's end is
/// counted in two windows and is not stopped. Tests that send a burst to be stopped start it in a fresh minute
/// when little of the current one is left.
/// </summary>
public static class MinuteWindow
{
    public static async Task StartWithinOneAsync()
    {
        var now = DateTimeOffset.UtcNow;
        var left = TimeSpan.FromMinutes(1) - TimeSpan.FromTicks(now.UtcTicks % TimeSpan.TicksPerMinute);
        if (left < TimeSpan.FromSeconds(20)) await Task.Delay(left + TimeSpan.FromMilliseconds(100));
    }
}
