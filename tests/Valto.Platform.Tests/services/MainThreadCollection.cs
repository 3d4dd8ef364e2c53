namespace Valto.Platform.Tests.Services;

/// <summary>
/// Tests that run <see cref="Valto.MainThreadDispatcher"/> themselves: the dispatcher is process-wide, so another
/// test running it in parallel would deliver their completions early. This collection runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    public const string Name = "Main-thread dispatcher";
}
