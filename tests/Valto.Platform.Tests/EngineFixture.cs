using Valto;

namespace Valto.Platform.Tests;

/// <summary>A fresh headless engine per test (xunit makes a new class instance per test).</summary>
public abstract class EngineFixture : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly Engine Engine = Engine.CreateHeadless(1080, 1920);

    public virtual void Dispose() => Engine.Dispose();
}
