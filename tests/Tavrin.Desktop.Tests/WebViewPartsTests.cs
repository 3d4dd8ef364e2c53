/*
 * Checks the parts behind the game's web pages without opening a window or starting a browser:
 * page sizing, the search for Chromium and its arguments, the stripping of addresses, and frame
 * decoding. Most tests pass fixed inputs to a function and compare the answer; the search gets a
 * made-up environment and file list, so the machine's own setup does not matter. The frame test
 * needs its order of offers, gate and waits, because its callback runs on another thread.
 */
using System.Numerics;
using Valto;

namespace Tavrin.Desktop.Tests;

public class WebViewPartsTests
{
    [Theory]
    [InlineData(540, 960, 400, 711, 1.35f)]
    [InlineData(400, 800, 400, 800, 1f)]
    [InlineData(360, 640, 360, 640, 1f)]      // narrower than a phone: one CSS pixel a pixel, never shrunk
    [InlineData(1080, 1850, 400, 685, 2.7f)]
    [InlineData(0, 100, 1, 1, 1f)]
    public void A_view_gets_a_phone_wide_page(int w, int h, int cssW, int cssH, float scale)
    {
        // Above 400 pixels the width sets the scale: 540 / 400 = 1.35, and 960 / 1.35 = 711.1,
        // expected as 711. Up to 400 the scale stays 1, and a view of zero width still gets a 1 by
        // 1 page.
        var v = PhoneViewport.For(w, h);
        Assert.Equal((cssW, cssH), (v.CssWidth, v.CssHeight));
        Assert.Equal(scale, v.Scale, 3);
        // 800 / 400 gives a scale of 2, so the point's coordinates are halved.
        Assert.Equal(new Vector2(100, 200), PhoneViewport.For(800, 1600).ToCss(new Vector2(200, 400)));
    }

    public static TheoryData<string?, string[], string?, string> Locations => new()
    {
        { null, ["/usr/lib/chromium/chromium", "/usr/bin/chromium"], "/usr/lib/chromium/chromium", "" },
        { null, ["/opt/bin/google-chrome"], "/opt/bin/google-chrome", "" },
        { "/home/me/chrome", ["/home/me/chrome", "/usr/lib/chromium/chromium"], "/home/me/chrome", "" },
        { "/nowhere/chrome", ["/usr/lib/chromium/chromium"], null, "TAVRIN_CHROMIUM names /nowhere/chrome, which is not a file" },
        { "", ["/usr/lib/chromium/chromium"], null, "TAVRIN_CHROMIUM is set empty" },
        { null, [], null, "no Chromium was found (install the chromium package, or set TAVRIN_CHROMIUM to its binary)" },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void Chromium_is_found_from_the_setting_then_the_known_place_then_the_path(string? setting, string[] files, string? found, string whyNot)
    {
        // Only the setting and PATH have answers here, and only the row's files exist. A setting
        // that is empty or names no file ends the search, even with a Chromium in a known place.
        string? Env(string name) => name == ChromiumLocator.Variable ? setting : name == "PATH" ? "/usr/bin:/opt/bin" : null;
        Assert.Equal(found, ChromiumLocator.Find(Env, files.Contains, out var why));
        Assert.Equal(whyNot, why);
    }

    [Fact]
    public void Root_alone_runs_Chromium_without_its_sandbox()
    {
        Assert.Contains("--no-sandbox", ChromiumBrowser.Arguments(runsAsRoot: true));
        Assert.DoesNotContain("--no-sandbox", ChromiumBrowser.Arguments(runsAsRoot: false));
        Assert.Contains("--renderer-process-limit=1", ChromiumBrowser.Arguments(runsAsRoot: false));
    }

    [Theory]
    [InlineData("http://app/leaderboards/x?token=secret&a=1", "http://app/leaderboards/x")]
    [InlineData("http://app/p#token=secret", "http://app/p")]
    [InlineData("http://app/plain", "http://app/plain")]
    public void Error_texts_carry_addresses_without_their_query(string url, string shown) =>
        Assert.Equal(shown, PageAddress.WithoutQuery(url));

    [Theory]
    [InlineData("http://app/leaderboards/x?token=secret&closeButtonPosition=0", "http://app/leaderboards/x?closeButtonPosition=0")]
    [InlineData("http://app/clans/c?a=1&token=secret&b=2", "http://app/clans/c?a=1&b=2")]
    [InlineData("http://app/players/p?TOKEN=secret", "http://app/players/p")]
    [InlineData("http://app/players/p?%74oken=secret&x=1", "http://app/players/p?x=1")]
    [InlineData("http://app/players/p?token=a&token=b", "http://app/players/p")]
    [InlineData("http://app/p?x=1#token=secret", "http://app/p?x=1")]
    [InlineData("http://app/sign_in", "http://app/sign_in")]
    [InlineData("http://app/p?tokens=1&my_token=2", "http://app/p?tokens=1&my_token=2")]
    public void Addresses_for_the_system_browser_go_without_their_token(string url, string handed)
    {
        Assert.Equal(handed, PageAddress.WithoutToken(url));
        // CarriesToken must be true exactly where stripping changes the address: a token in the
        // fragment or spelled %74oken counts, my_token does not.
        Assert.Equal(handed != url, PageAddress.CarriesToken(url));
    }

    [Fact]
    public void Frames_are_decoded_off_the_caller_newest_first_and_bad_ones_are_skipped()
    {
        var delivered = new List<int>();
        var gate = new ManualResetEventSlim(false);
        var decoder = new LatestFrameDecoder(p =>
        {
            gate.Wait();                       // holds the first decode until three more frames have come
            lock (delivered) delivered.Add(p.Width);
        });
        // The width identifies a frame, as the callback records nothing else.
        byte[] Png(int width) => PngEncoder.Encode(new byte[width * 4], width, 1);
        // Returns quietly after five seconds, leaving the final comparison to fail the test.
        void WaitUntil(Func<bool> done)
        {
            var until = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < until && !done()) Thread.Sleep(5);
        }
        decoder.Offer(Png(1));
        WaitUntil(() => decoder.Decoded >= 1);   // the first is taken (and held) before the others come
        decoder.Offer(Png(2));
        decoder.Offer([1, 2, 3]);
        // Frame 1 is still held, so 3 is the newest when the gate opens; neither 2 nor the
        // undecodable bytes may be delivered.
        decoder.Offer(Png(3));
        gate.Set();
        WaitUntil(() => { lock (delivered) return delivered.Count >= 2; });
        // One more frame, offered once the others are through: it comes after anything they would have delivered.
        decoder.Offer(Png(4));
        WaitUntil(() => { lock (delivered) return delivered.Contains(4); });
        lock (delivered) Assert.Equal(new[] { 1, 3, 4 }, delivered);
    }
}
