/*
 * Checks what happens when the game's data folder or database cannot be used. The first class
 * passes paths to DataFolderCheck.Problem, which returns null for a usable folder, making it if
 * needed, or else a reason for the user. The second class starts EmbeddedBackend with a broken
 * database or with such a reason, and expects one offline message and no embedded server. Those
 * tests change static state, so each restores it in a finally block.
 */
using Orvane;
using Tavrin.TestSupport;
using Valto;

namespace Tavrin.Desktop.Tests;

public class DataFolderCheckTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tavrin-datafolder");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// The last two cases must both blame afile, the existing file that blocks the path. For
    /// "afile/a/b" that means looking past the missing "afile/a".
    /// </summary>
    [Theory]
    [InlineData("data", null)]
    [InlineData("nested/deeper/data", null)]
    [InlineData("afile", "is a file, not a folder")]
    [InlineData("afile/data", "cannot be made: {dir}/afile is a file")]
    [InlineData("afile/a/b", "cannot be made: {dir}/afile is a file")]
    public void The_folder_is_made_or_the_reason_names_it(string relative, string? expected)
    {
        // This file is made for every case, but only the paths that start with "afile" run into
        // it.
        File.WriteAllText(Path.Combine(dir.FullName, "afile"), "x");
        var folder = Path.Combine(dir.FullName, relative);

        var problem = DataFolderCheck.Problem(folder);

        if (expected == null)
        {
            Assert.Null(problem);
            Assert.True(Directory.Exists(folder));
            Assert.Empty(Directory.GetFiles(folder)); // the write check leaves nothing behind
        }
        else
        {
            Assert.NotNull(problem);
            // The reason must name the folder that was asked for, even when a parent is what
            // stands in the way.
            Assert.Contains(folder, problem);
            Assert.Contains(expected.Replace("{dir}", dir.FullName), problem);
        }
    }

    [SkippableFact]
    public void A_folder_that_takes_no_file_is_reported_as_not_writable()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "uses a folder of /proc");
        // Nobody, root included, can make a folder in /proc, so this holds whoever runs the tests.
        var problem = DataFolderCheck.Problem("/proc/tavrin-data-" + Guid.NewGuid().ToString("N"));
        Assert.NotNull(problem);
        Assert.Contains("cannot be written", problem);
        // The reason has to fit on one line, because it becomes part of a one-line warning.
        Assert.DoesNotContain("\n", problem);
    }
}

/// <summary>
/// These tests change process-wide state, and xUnit does not run tests of one collection at the
/// same time as each other.
/// </summary>
[Collection(EmbeddedBackendCollection.Name)]
public class EmbeddedBackendOfflineTests
{
    [Fact]
    public void A_database_that_will_not_open_turns_online_features_off_with_one_line_naming_it()
    {
        var dataDir = Directory.CreateTempSubdirectory("tavrin-baddb").FullName;
        var databasePath = Path.Combine(dataDir, EmbeddedBackend.DatabaseFileName);
        // The file must exist with the wrong content, since SQLite would simply create a missing
        // or empty one as a new database.
        File.WriteAllText(databasePath, "this is not a database, and it is long enough for the header check to read it all through");
        var previousDir = AppPaths.DataDirectory;
        AppPaths.DataDirectory = dataDir;
        // Capturing starts before the backend does, so a warning written during Start is not
        // missed.
        using var log = Log.Capture();
        try
        {
            // Declared inside the try, the backend is disposed before the finally block deletes
            // the folder that holds its database.
            using var backend = EmbeddedBackend.Start(DesktopOptions.Parse(Array.Empty<string>()));
            // Waits until the start has been decided, and false means that the server will not
            // answer. The state checks below would be too early without this wait.
            Assert.False(backend.WaitUntilAnswered(TimeSpan.FromSeconds(30)));

            Assert.False(backend.IsEmbedded);
            Assert.Equal(BackendState.Failed, BackendReadiness.State);
            Assert.Equal(backend.OfflineReason, BackendReadiness.FailureMessage);
            Assert.NotNull(backend.OfflineReason);
            Assert.StartsWith("Online features are off: the embedded server could not start with its database " + databasePath, backend.OfflineReason);
            Assert.DoesNotContain("\n", backend.OfflineReason);
            Assert.True(Network.ForceOffline);
            // Single fails on a second matching line as well as on none, so the player is told
            // exactly once.
            var line = Assert.Single(log.Lines, l => l.Message.Contains("Online features are off"));
            Assert.Equal(LogLevel.Warning, line.Level);
        }
        finally
        {
            BackendReadiness.Reset();
            Network.ForceOffline = false;
            AppPaths.DataDirectory = previousDir;
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void An_unusable_data_folder_starts_no_server_and_says_which_folder()
    {
        // Remembered to show that a backend which starts no server leaves the configured address
        // as it was.
        var previousUrl = OrvaneSettings.staticSettings.ProductionEnvironmentURL;
        try
        {
            // The second argument is the reason the folder cannot be used. The path in it need not
            // exist, as the text is only passed on into the message.
            using var backend = EmbeddedBackend.Start(DesktopOptions.Parse(Array.Empty<string>()), "the data folder /x/y is a file, not a folder");

            Assert.False(backend.IsEmbedded);
            Assert.Equal("Online features are off: the data folder /x/y is a file, not a folder; set TAVRIN_DATA_DIR to a folder you can write to",
                backend.OfflineReason);
            Assert.Equal(previousUrl, OrvaneSettings.staticSettings.ProductionEnvironmentURL);
            // The state is checked without waiting, so a refused start must already be marked as
            // failed when Start returns.
            Assert.Equal(BackendState.Failed, BackendReadiness.State);
        }
        finally
        {
            // Failed readiness and forced offline mode would otherwise carry over into the next
            // test in this process.
            BackendReadiness.Reset();
            Network.ForceOffline = false;
        }
    }
}
