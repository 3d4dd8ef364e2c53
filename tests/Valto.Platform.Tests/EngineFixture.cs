using Valto;

namespace Valto.Platform.Tests;

/// <summary>
/// Engine tests step frames, and a frame runs the process-wide main-thread queue; they share the dispatcher's
/// collection, which runs alone.
/// </summary>
public static class EngineCollection
{
    public const string Name = Services.MainThreadCollection.Name;
}

/// <summary>A fresh headless engine per test (xunit makes a new class instance per test).</summary>
public abstract class EngineFixture : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly Engine Engine = Engine.CreateHeadless(1080, 1920);

    public virtual void Dispose() => Engine.Dispose();
}
