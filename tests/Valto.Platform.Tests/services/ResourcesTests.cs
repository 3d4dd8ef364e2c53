/*
 * Looks assets up by name in the static Resources, whether they come from files under an added
 * root, from registrations made in code, or from the test project's own output. Because Resources
 * is shared by the whole run, the tests that add entries build their names on a fresh Guid and so
 * cannot meet each other's.
 */
using Valto;
using Xunit;

namespace Valto.Platform.Tests.Services;

public class ResourcesTests
{
    [Fact]
    public void Packaged_files_are_found_by_name_without_extension_and_duplicates_are_listed()
    {
        using var dir = new TempDirectory();
        var prefix = "t" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Path.Combine(dir.Path, prefix, "Templates"));
        // The file starts with a byte order mark, and the text loaded below must come back without
        // it.
        File.WriteAllText(Path.Combine(dir.Path, prefix, "Settings.json"), "\uFEFF{\"a\": 1}");
        File.WriteAllText(Path.Combine(dir.Path, prefix, "Templates", "Toast.json"), "{}");
        File.WriteAllText(Path.Combine(dir.Path, prefix, "Templates", "Toast.txt"), "other");
        Resources.AddRoot(dir.Path);

        Assert.Equal("{\"a\": 1}", Resources.LoadText(prefix + "/Settings"));
        Assert.Null(Resources.LoadText(prefix + "/Missing"));
        Assert.Null(Resources.Find(prefix + "/Settings.json"));
        // Toast.json and Toast.txt share one name once the extension is dropped, hence two
        // entries.
        Assert.Equal(2, Resources.FindAll(prefix + "/Templates/Toast").Count);
    }

    [Fact]
    public void Code_registered_assets_are_found_until_their_registration_ends()
    {
        var name = "asset-" + Guid.NewGuid().ToString("N");
        var record = new Uri("https://example.test/");
        // Both registrations use one name: LoadAll picks by type, FindAll counts both, and
        // disposing them empties the name.
        using (Resources.Register(name, "text"))
        using (Resources.RegisterAsset(name, record))
        {
            Assert.Equal("text", Resources.LoadText(name));
            Assert.Same(record, Assert.Single(Resources.LoadAll<Uri>(name)));
            Assert.Equal(2, Resources.FindAll(name).Count);
        }
        Assert.Empty(Resources.FindAll(name));
    }

    [Fact]
    public void The_apps_own_resources_folder_is_searched()
    {
        // Copied to the output by the test project, as any project adds its assets.
        Assert.Equal("{ \"fixture\": true }", Resources.LoadText("ValtoTestFixture")?.Trim());
    }
}
