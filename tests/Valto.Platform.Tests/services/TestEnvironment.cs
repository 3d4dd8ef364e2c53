using System.Runtime.CompilerServices;
using Valto;

namespace Valto.Platform.Tests.Services;

static class TestEnvironment
{
    /// <summary>Keeps this test run's log file and default preferences out of the user's home.</summary>
    [ModuleInitializer]
    internal static void KeepFilesInTemp()
    {
        var root = Path.Combine(Path.GetTempPath(), "valto-platform-tests-" + Environment.ProcessId);
        AppPaths.DataDirectory = root;
        Log.FilePath = Path.Combine(root, "logs", "tavrin.log");
    }
}

/// <summary>A directory removed when the test ends.</summary>
sealed class TempDirectory : IDisposable
{
    public TempDirectory() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "valto-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
