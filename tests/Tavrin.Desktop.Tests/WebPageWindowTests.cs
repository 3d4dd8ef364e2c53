using System.Diagnostics;
using StbImageSharp;

namespace Tavrin.Desktop.Tests;

/// <summary>Web app pages inside the real game window, drawn by Chromium from our embedded server.</summary>
[Collection(RealWindowCollection.Name)]
public class WebPageWindowTests
{
    // The page's colours in the window (the web app takes the game's palette): its title bar and its cards.
    static readonly (int, int, int) Bar = (122, 74, 52);
    static readonly (int, int, int) Card = (255, 250, 242);

    /// <summary>Along the avatars' column of the ranking, how often the card gives way to a picture: once a row.</summary>
    static int AvatarRows(ImageResult image, int fromY)
    {
        var rows = 0;
        var inAvatar = false;
        for (var y = fromY; y < image.Height; y++)
        {
            var avatar = !WebPageWindow.Near(WebPageWindow.At(image, 138, y), Card, 12);
            if (avatar && !inAvatar) rows++;
            inAvatar = avatar;
        }
        return rows;
    }

    static double ShareDiffering(ImageResult a, ImageResult b, int fromY, int toY)
    {
        var differing = 0;
        var all = 0;
        for (var y = fromY; y < toY; y += 2)
            for (var x = 0; x < a.Width; x += 2, all++)
                if (!WebPageWindow.Near(WebPageWindow.At(a, x, y), WebPageWindow.At(b, x, y), 16)) differing++;
        return differing / (double)all;
    }

    [SkippableFact]
    public void The_leaderboard_page_shows_the_seeded_players_in_the_window_and_scrolls_with_the_wheel()
    {
        WebPageWindow.RequireAll();
        ImageResult still, scrolled;
        using (var run = new WebPageWindow("leaderboard", 300))
        {
            run.WaitFor("Start page drawn");
            still = run.Finish();
        }
        Assert.True(WebPageWindow.Near(WebPageWindow.At(still, 300, 20), Bar), $"title bar {WebPageWindow.At(still, 300, 20)}");
        Assert.True(WebPageWindow.Near(WebPageWindow.At(still, 270, 105), Card), $"card {WebPageWindow.At(still, 270, 105)}");
        Assert.True(AvatarRows(still, 150) >= 8, $"only {AvatarRows(still, 150)} players are seen in the ranking");

        using (var run = new WebPageWindow("leaderboard", 420))
        {
            run.WaitForPage();
            run.WheelDown(270, 500, 4);
            scrolled = run.Finish();
        }
        // The title bar stays where it is; the ranking under it has moved.
        Assert.True(ShareDiffering(still, scrolled, 0, 60) < 0.02, "the title bar moved");
        Assert.True(ShareDiffering(still, scrolled, 100, 900) > 0.05, "the wheel did not scroll the page");
        Assert.True(AvatarRows(scrolled, 80) >= 8, "after scrolling the ranking is not seen");
    }

    [SkippableTheory]
    [InlineData("leaderboard", 42, 36)]   // the page's own close control, top left of its title bar
    [InlineData("sign-in", 45, 40)]       // the blocker's close button above the page (the sign-in page leaves 70 pixels)
    public void The_close_controls_hide_the_page(string page, int x, int y)
    {
        WebPageWindow.RequireAll();
        using var run = new WebPageWindow(page, 600);
        run.WaitForPage();
        run.Click(x, y, onPage: false);     // the page closes at once: no release of it is told
        run.WaitFor("Start page closed", 10);
        var image = run.Finish();
        // The game's screen is back: no title bar of the page at the top.
        Assert.False(WebPageWindow.Near(WebPageWindow.At(image, 300, 100), Bar, 10), "the page is still drawn");
    }

    [SkippableFact]
    public void Creating_an_account_on_the_sign_in_page_signs_the_game_in_with_it()
    {
        WebPageWindow.RequireAll();
        using var run = new WebPageWindow("sign-in", 900);
        run.WaitForPage();
        var before = System.Text.RegularExpressions.Regex.Match(run.Output, "page for player ([0-9a-f]+)").Groups[1].Value;
        run.Click(228, 520);                // "Create an account"
        run.WaitForNextPage(2);
        run.Click(270, 288);                // player name
        run.Type("Tester" + Random.Shared.Next(100000, 999999));
        run.Click(270, 390);                // password
        run.Type("correct horse 12");
        run.PressKey("Return");
        run.WaitFor("DidSignIn ", 15);
        run.WaitFor("Start page closed", 10);
        var id = System.Text.RegularExpressions.Regex.Match(run.Output, "DidSignIn ([0-9a-f]+)").Groups[1].Value;
        run.Finish();
        Assert.NotEqual("", before);
        Assert.NotEqual(before, id);
        var prefs = File.ReadAllText(Path.Combine(run.DataFolder, "prefs.json"));
        Assert.Contains("\"currentPlayerId\": \"" + id + "\"", prefs);
    }

    /// <summary>A form error is a page: the sign-in page stays, with the web app's message in its form.</summary>
    [SkippableFact]
    public void Signing_in_with_a_wrong_password_keeps_the_page_with_the_message()
    {
        WebPageWindow.RequireAll();
        using var run = new WebPageWindow("sign-in", 540);
        run.WaitForPage();
        run.Click(270, 288);                // player name
        run.Type("nosuchplayer");
        run.Click(270, 390);                // password
        run.Type("wrong password 1");
        run.PressKey("Return");
        run.WaitForNextPage(2);             // the answer to the form is drawn
        var image = run.Finish();
        Assert.DoesNotContain("Start page closed", run.Output);
        Assert.True(WebPageWindow.Near(WebPageWindow.At(image, 300, 100), Bar), $"the page's title bar is gone: {WebPageWindow.At(image, 300, 100)}");
        // The message's box sits above the form's fields.
        Assert.True(WebPageWindow.Near(WebPageWindow.At(image, 300, 240), (252, 229, 219), 10), $"no message above the form: {WebPageWindow.At(image, 300, 240)}");
    }

    [SkippableFact]
    public void Saving_a_new_avatar_in_the_editor_reaches_the_game_as_an_avatar_change()
    {
        WebPageWindow.RequireAll();
        using var run = new WebPageWindow("avatar-editor", 900);
        run.WaitForPage();
        run.Click(240, 422);                // the "Star" shape
        run.WheelDown(270, 600, 10);
        run.Click(270, 915);                // "Save avatar", at the end of the page
        run.WaitFor("AvatarDidChange 128x128", 15);
        run.Finish();
    }

    [SkippableFact]
    public void Chromium_ends_with_the_game_even_when_the_game_is_killed()
    {
        WebPageWindow.RequireAll();
        using var run = new WebPageWindow("leaderboard", 3600);
        run.WaitFor("Start page drawn");
        var chromium = run.ChromiumProcesses();
        Assert.NotEmpty(chromium);
        Process.GetProcessById(run.ProcessId).Kill();     // SIGKILL: nothing of the game runs after it
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && chromium.Any(IsAlive)) Thread.Sleep(100);
        Assert.DoesNotContain(chromium, IsAlive);
    }

    /// <summary>The game's Chromium profile: owner-only in the data folder, left by a kill, removed by the next start and at the end.</summary>
    [SkippableFact]
    public void The_profile_a_killed_game_left_is_removed_by_the_next_start_and_a_clean_end_removes_its_own()
    {
        WebPageWindow.RequireAll();
        // Without a runtime folder the profiles go in the data folder.
        var noRuntime = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = null };
        using var killed = new WebPageWindow("leaderboard", 3600, noRuntime);
        killed.WaitFor("Start page drawn");
        var root = Path.Combine(killed.DataFolder, "web-profiles");
        var left = Assert.Single(Directory.GetDirectories(root, ChromiumProfile.Prefix + "*"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(root));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(left));
        }
        var chromium = killed.ChromiumProcesses();
        Process.GetProcessById(killed.ProcessId).Kill();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && chromium.Any(IsAlive)) Thread.Sleep(100);
        Assert.True(Directory.Exists(left));

        using (var next = new WebPageWindow("leaderboard", 240, new Dictionary<string, string?>(noRuntime) { ["TAVRIN_DATA_DIR"] = killed.DataFolder }))
        {
            next.WaitFor("Start page drawn");
            Assert.False(Directory.Exists(left), "the killed game's profile is still there");
            Assert.Single(Directory.GetDirectories(root, ChromiumProfile.Prefix + "*"));
            next.Finish();
        }
        Assert.Empty(Directory.GetDirectories(root, ChromiumProfile.Prefix + "*"));
    }

    [SkippableTheory]
    [InlineData("", "TAVRIN_CHROMIUM is set empty")]
    [InlineData("/bin/false", "Chromium did not start")]     // found, but it does not start
    public void Without_Chromium_the_page_goes_to_the_system_browser_and_the_game_runs_on(string chromium, string why)
    {
        Tavrin.TestSupport.Requires.That(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "a display (Xvfb)");
        Tavrin.TestSupport.Requires.That(Tavrin.TestSupport.Requires.FindOnPath("xdotool") != null, "xdotool");
        // The system browser is "true" here: it opens nothing and succeeds.
        using var run = new WebPageWindow("leaderboard", 3600, new Dictionary<string, string?> { ["TAVRIN_CHROMIUM"] = chromium, ["BROWSER"] = "true" });
        run.WaitFor("[Valto] Web pages open in the system browser: " + why, 45);
        Assert.Equal(0, run.Quit());                         // still running, and ends cleanly
        // Read once the game has ended: a page drawn at any time in the run would have logged it.
        Assert.DoesNotContain("Start page drawn", run.Output);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("open in the system browser"));
    }

    /// <summary>
    /// Without Chromium, what the system opener is handed holds no token: a page whose address carries one opens
    /// without it (a line says why), the sign-in page, which carries none, opens as it is.
    /// </summary>
    [SkippableTheory]
    [InlineData("leaderboard", "/leaderboards/Tavrin.bestScores?closeButtonPosition=0")]
    [InlineData("sign-in", "/sign_in")]
    public void Without_Chromium_the_system_opener_never_gets_the_token(string page, string opened)
    {
        Tavrin.TestSupport.Requires.That(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "a display (Xvfb)");
        Tavrin.TestSupport.Requires.That(Tavrin.TestSupport.Requires.FindOnPath("xdotool") != null, "xdotool");
        var folder = Directory.CreateTempSubdirectory("tavrin-opener-").FullName;
        try
        {
            var record = Path.Combine(folder, "opened.txt");
            // The system opener is found on PATH: this one only notes what it was handed.
            var opener = Path.Combine(folder, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\necho \"$@\" >> '" + record + "'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var run = new WebPageWindow(page, 3600, new Dictionary<string, string?>
            {
                ["TAVRIN_CHROMIUM"] = "", ["PATH"] = folder + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            });
            run.WaitFor("[Valto] Web pages open in the system browser: ", 45);
            var until = DateTime.UtcNow.AddSeconds(10);
            // The opener writes one line; it is complete once its newline is there.
            while (DateTime.UtcNow < until && !(File.Exists(record) && File.ReadAllText(record).EndsWith('\n'))) Thread.Sleep(50);
            var handed = File.ReadAllText(record).Trim();
            Assert.EndsWith(opened, handed);
            Assert.DoesNotContain("token", handed);
            Assert.Equal(page == "leaderboard", run.Errors.Contains(SystemBrowserWebViewBackend.TokenLeftOutLine));
            Assert.Equal(0, run.Quit());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static bool IsAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z "); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException) { return false; }
    }
}
