/*
 * Checks how PreferenceStore keeps text values in a JSON file, and how Preferences can be pointed
 * at another store for one flow. Most tests open a store on a temporary folder, change it, then
 * open a second store on the same folder, which can know only what reached the disk. Others plant
 * leftover or damaged files first and check what opening the store does with them, including what
 * it logs.
 */
using Valto;
using Xunit;

namespace Valto.Platform.Tests.Services;

public class PreferenceStoreTests
{
    [Fact]
    public void A_change_is_written_at_once_owner_only_and_survives_a_reload()
    {
        using var dir = new TempDirectory();
        var store = PreferenceStore.InDirectory(dir.Path);
        store.SetString("token", "abc.def.ghi");
        store.SetString("cachedScores", "512,current,e1,");
        // Quotes, a line break and a non-ASCII letter must survive the trip through JSON.
        store.SetString("quote", "say \"hi\"\n\u00e9");
        store.DeleteKey("cachedScores");

        // Only the file itself is left: the temporary file was renamed over it.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        // Unix file modes are not supported on Windows, where reading them throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath!));

        var reloaded = PreferenceStore.InDirectory(dir.Path);
        Assert.Equal("abc.def.ghi", reloaded.GetString("token"));
        Assert.Equal("say \"hi\"\n\u00e9", reloaded.GetString("quote"));
        Assert.False(reloaded.HasKey("cachedScores"));
        // A deleted key acts like one never set: the given fallback comes back, or an empty string
        // without one.
        Assert.Equal("fallback", reloaded.GetString("cachedScores", "fallback"));
        Assert.Equal("", reloaded.GetString("missing"));
    }

    [Fact]
    public void Temporary_files_left_by_an_interrupted_write_are_removed_at_start()
    {
        using var dir = new TempDirectory();
        PreferenceStore.InDirectory(dir.Path).SetString("token", "kept");
        // What a kill between writing the temporary file and renaming it leaves behind.
        var leftovers = new[] { ".prefs.json.tmp-0a1b2c", ".prefs.json.tmp-" + Guid.NewGuid().ToString("N") };
        foreach (var name in leftovers) File.WriteAllText(Path.Combine(dir.Path, name), "{\"token\":\"a copy\"}");
        // Near misses that the clean-up must leave alone: an unrelated file, a damaged copy that
        // was set aside, and a temporary file of another name.
        var others = new[] { "server.db", ".prefs.json.corrupt-20260101T000000Z", "other.json.tmp-1" };
        foreach (var name in others) File.WriteAllText(Path.Combine(dir.Path, name), "x");
        using var log = Log.Capture();

        var store = PreferenceStore.InDirectory(dir.Path);
        Assert.Equal("kept", store.GetString("token"));

        // Sorted on both sides because the order of GetFiles is not guaranteed.
        Assert.Equal(others.Append(PreferenceStore.FileName).Order(), Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Removed 2 temporary preference file(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_write_on_change_nothing_reaches_the_disk_until_save()
    {
        using var dir = new TempDirectory();
        var store = PreferenceStore.InDirectory(dir.Path);
        store.WriteOnChange = false;
        store.SetString("a", "1");
        // The store starts without a file, so one found here would come from the change itself.
        Assert.False(File.Exists(store.FilePath));
        store.Save();
        Assert.Equal("1", PreferenceStore.InDirectory(dir.Path).GetString("a"));
    }

    [Theory]
    [InlineData("{ \"token\": \"abc\"")]          // cut off mid-write by an older version
    [InlineData("not json at all")]
    [InlineData("[\"token\"]")]                   // valid JSON, not an object
    [InlineData("{ \"token\": 5 }")]              // a value that is not text
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_moved_aside_with_one_error_and_the_store_goes_on_empty(string damaged)
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, PreferenceStore.FileName);
        File.WriteAllText(path, damaged);

        using var log = Log.Capture();
        var store = PreferenceStore.InDirectory(dir.Path);
        Assert.False(store.HasKey("token"));
        Assert.Equal("", store.GetString("token"));

        var error = Assert.Single(log.Errors);
        Assert.Contains("damaged", error);
        // The damaged text is kept whole under the new name and the old path is free again, so
        // nothing is lost and the next write starts a clean file.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.False(File.Exists(path));

        store.SetString("token", "fresh");
        Assert.Equal("fresh", PreferenceStore.InDirectory(dir.Path).GetString("token"));
        // Opening the rewritten file logged nothing more, so the count is still one.
        Assert.Single(log.Errors);
    }

    [Fact]
    public async Task An_isolated_store_is_seen_only_by_its_own_flow()
    {
        var mine = PreferenceStore.InMemory();
        using (Preferences.Isolate(mine))
        {
            Preferences.SetString("currentPlayerId", "p1");
            Assert.Equal("p1", Preferences.GetString("currentPlayerId"));
            // Work started with Task.Run inherits the flow's context and so sees the isolated
            // store too.
            Assert.Same(mine, await Task.Run(() => Preferences.Store));
        }
        // Disposing ends only the redirection; the isolated store keeps its values.
        Assert.NotSame(mine, Preferences.Store);
        Assert.Equal("p1", mine.GetString("currentPlayerId"));
    }
}
