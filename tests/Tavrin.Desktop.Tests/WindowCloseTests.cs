using System.Runtime.InteropServices;
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

/// <summary>
/// The window closed from outside, the two ways X allows: a window manager's polite close (WM_DELETE_WINDOW) and
/// a client destroying the window outright (xdotool windowclose). Both end the game the same clean way: exit 0,
/// the embedded server stopped, and the database's side files gone.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class WindowCloseTests
{
    [SkippableTheory]
    [InlineData("window manager close")]
    [InlineData("window destroyed")]
    public void Closing_the_window_shuts_the_game_down_cleanly(string how)
    {
        Requires.That(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "a display (Xvfb)");
        var xdotool = Requires.FindOnPath("xdotool");
        Requires.That(xdotool != null, "xdotool");
        var data = Directory.CreateTempSubdirectory("tavrin-close");
        try
        {
            using var game = DesktopProcess.Start([], new Dictionary<string, string?> { ["TAVRIN_DATA_DIR"] = data.FullName });
            // The menu with its player: the embedded server has written to its database.
            Assert.True(game.WaitForOutput("Signed into anonymous account", TimeSpan.FromSeconds(60)), "the game did not sign up:\n" + game.OutputSoFar);
            Assert.True(File.Exists(Path.Combine(data.FullName, "server.db-wal")), "the database is not in use");
            var window = DesktopProcess.Tool(xdotool!, "search", "--sync", "--pid", game.Id.ToString()).Split('\n')[0].Trim();

            if (how == "window destroyed") DesktopProcess.Tool(xdotool!, "windowclose", window);
            else WindowManagerClose(ulong.Parse(window));

            var outcome = game.WaitForExit();
            Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}\n{outcome.Output}\n{outcome.Errors}");
            Assert.DoesNotContain("X Error", outcome.Errors);
            var left = Directory.GetFiles(data.FullName, "server.db-*").Select(Path.GetFileName);
            Assert.Empty(left);
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What a window manager sends when the player clicks the title bar's close: WM_DELETE_WINDOW.</summary>
    static void WindowManagerClose(ulong window)
    {
        var display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var message = new XClientMessageEvent
            {
                Type = 33, // ClientMessage
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            Assert.NotEqual(0, XSendEvent(display, window, false, 0, ref message));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // XClientMessageEvent inside the 192-byte XEvent union, on 64-bit Linux.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public ulong Data0;
        [FieldOffset(64)] public ulong Data1;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref XClientMessageEvent message);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
}
