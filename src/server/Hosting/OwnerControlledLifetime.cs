namespace Orvane.Server.Hosting;

/// <summary>
/// The host's lifetime when its owner starts and stops it. The default console lifetime takes over
/// Ctrl+C and SIGTERM only to stop the web host, so a process that embeds the server (the game, or
/// the stand-alone program with its own stop) would never end on those signals.
/// </summary>
internal sealed class OwnerControlledLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
