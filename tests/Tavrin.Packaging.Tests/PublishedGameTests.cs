/*
 * Checks the published game as a player gets it: what lies in the folder, what the program does
 * when started, and what install.sh writes and removes. The published folder comes from the shared
 * fixture; files a test makes go into a scratch folder of its own, new for each case because xunit
 * makes a new instance per case. DesktopEntry parses the launcher file for both the folder test
 * and the install test.
 */
using System.Runtime.Versioning;
using System.Xml.Linq;
using StbImageSharp;
using Tavrin.TestSupport;

namespace Tavrin.Packaging.Tests;

// The player's build is the linux-x64 one.
[SupportedOSPlatform("linux")]
[Collection(PublishedGameCollection.Name)]
public sealed class PublishedGameTests(PublishedGame game) : IDisposable
{
    readonly ScratchFolder scratch = new("tavrin-player-");
    string Work => scratch.Path;

    [Fact]
    public void The_published_folder_holds_one_program_file_its_settings_launcher_icon_and_installer()
    {
        // The ordinal sort puts capitals before small letters, which is the order of the expected
        // list. The whole list is compared, so a stray library or symbol file beside the program
        // fails the test too.
        var files = Directory.EnumerateFiles(game.Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(game.Folder, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["Resources/OrvaneSDKSettings.json", "Tavrin.Desktop", "install.sh", "tavrin.desktop", "tavrin.svg"], files);
        foreach (var program in new[] { "Tavrin.Desktop", "install.sh" })
            Assert.True(File.GetUnixFileMode(Path.Combine(game.Folder, program)).HasFlag(UnixFileMode.UserExecute), program + " is not executable");

        var entry = DesktopEntry(File.ReadAllText(Path.Combine(game.Folder, "tavrin.desktop")));
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Tavrin", entry["Name"]);
        Assert.Contains("Game;", entry["Categories"]);
        Assert.Equal("false", entry["Terminal"]);
        var icon = XDocument.Load(Path.Combine(game.Folder, "tavrin.svg")).Root!;
        Assert.Equal(("svg", "0 0 256 256"), (icon.Name.LocalName, (string?)icon.Attribute("viewBox")));
    }

    [SkippableFact]
    public void The_game_started_from_its_folder_unpacks_its_native_libraries_hosts_its_server_and_draws_the_screen()
    {
        Requires.That(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "a display (Xvfb)");
        var shot = Path.Combine(Work, "first.png");
        // The runtime extracts a single-file program's native libraries under
        // DOTNET_BUNDLE_EXTRACT_BASE_DIR. As this folder is new to the test, a libraylib.so found
        // in it came from this run.
        var unpacked = Path.Combine(Work, "unpacked");
        var run = ChildProcess.Run(game.Program, ["--screenshot", shot, "--frames", "30"], Work, TimeSpan.FromMinutes(2),
            new Dictionary<string, string?>
            {
                ["TAVRIN_DATA_DIR"] = Path.Combine(Work, "data"),
                ["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = unpacked,
                // No installed .NET is needed: the published program carries its runtime.
                ["DOTNET_ROOT"] = null,
                ["PATH"] = "/usr/bin:/bin",
            });

        run.AssertSucceeded("the published game");
        Assert.Contains("[Orvane] Embedded server listening on http://127.0.0.1:", run.Output);
        Assert.NotEmpty(Directory.EnumerateFiles(unpacked, "libraylib.so", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(Work, "data", "server.db")), "the embedded server kept no database");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Packs a pixel's red, green and blue into one int, so (255, 128, 0) becomes 16744448, and
        // leaves alpha out. A blank screenshot would give 1 distinct value; the check below wants
        // at least 9.
        for (var i = 0; i + 3 < image.Data.Length; i += 4) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 8, $"the screenshot is (nearly) one flat colour: {colours.Count} colours");
    }

    public static TheoryData<string, bool> InstallFolders => new()
    {
        { "Tavrin", true },
        { "my games & more|fun", true },   // sed's special characters, and a blank, end up in the path unchanged
        { "price$HOME", false },            // a launcher would expand it
        { "say \"hi\"", false },
        { "100%", false },                  // a field code in the launcher's command
    };

    [Theory]
    [MemberData(nameof(InstallFolders))]
    public void The_install_script_adds_a_launcher_for_the_folder_it_is_in_and_removes_it_again(string folderName, bool accepted)
    {
        // The program's files, linked into a folder of the given name.
        var folder = Path.Combine(Work, folderName);
        Directory.CreateDirectory(folder);
        // The script is started through its link, so the launcher must name the folder the link is
        // in, not the published folder the link leads to.
        foreach (var file in new[] { "Tavrin.Desktop", "install.sh", "tavrin.desktop", "tavrin.svg" })
            File.CreateSymbolicLink(Path.Combine(folder, file), Path.Combine(game.Folder, file));
        var home = Path.Combine(Work, "home");
        // A HOME inside the scratch folder keeps the user's own menu out of the test and, with no
        // XDG_DATA_HOME to override it, makes .local/share below it the place to look for launcher
        // and icon.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        var launcher = Path.Combine(home, ".local", "share", "applications", "tavrin.desktop");
        var icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "scalable", "apps", "tavrin.svg");

        var install = ChildProcess.Run("sh", [Path.Combine(folder, "install.sh")], Work, TimeSpan.FromSeconds(30), environment);

        if (!accepted)
        {
            Assert.NotEqual(0, install.ExitCode);
            Assert.Contains("move the game to a folder", install.Output);
            Assert.False(File.Exists(launcher), "a launcher was written for a refused folder");
            return;
        }
        install.AssertSucceeded("install.sh");
        var entry = DesktopEntry(File.ReadAllText(launcher));
        // Exec is a command line, so its path is quoted to hold the blanks together; TryExec is a
        // plain path and has no quotes.
        Assert.Equal($"\"{folder}/Tavrin.Desktop\"", entry["Exec"]);
        Assert.Equal($"{folder}/Tavrin.Desktop", entry["TryExec"]);
        Assert.Equal(icon, entry["Icon"]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.Folder, "tavrin.svg")), File.ReadAllBytes(icon));

        ChildProcess.Run("sh", [Path.Combine(folder, "install.sh"), "--uninstall"], Work, TimeSpan.FromSeconds(30), environment)
            .AssertSucceeded("install.sh --uninstall");
        Assert.False(File.Exists(launcher) || File.Exists(icon), "the launcher or icon is still there");
    }

    /// <summary>
    /// Turns the lines below the header into keys and values. The split stops at the first '=', so
    /// `A=b=c` gives A the value `b=c`. Empty lines are dropped, while a line without '=' or a
    /// repeated key throws and so fails the test.
    /// </summary>
    static Dictionary<string, string> DesktopEntry(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    public void Dispose() => scratch.Dispose();
}
