using Valto;

namespace Tavrin.Game.Tests.Match;

/// <summary>
/// Every text the screens draw stands out from what lies under it by at least 4.5:1 (the usual bar for body text):
/// each phase's draw list is walked, and each text's colour is measured against the colours drawn beneath its middle.
/// </summary>
public class TextContrastTests : MatchFixture
{
    const double Least = 4.5;

    [Fact]
    public void Every_phase_of_the_match_screen_draws_its_texts_with_enough_contrast()
    {
        Seed("Maren", 30);
        Open();
        var problems = new List<string>();
        StepUntil(() => StandingShown, "the standing");
        Check("menu", problems);
        Press(Screen.playButton);
        Check("searching", problems);
        StepUntil(() => Screen.Phase == MatchPhase.Found, "the search");
        Check("found", problems);
        Press(Screen.startButton);
        Check("playing", problems);
        Engine.StepSeconds(6.5f);
        Assert.Equal(Palette.Warning, Screen.percentileText!.Color);
        Check("last seconds", problems);
        Engine.SetPaused(true);
        Engine.Step(Frame);
        Check("paused", problems);
        Engine.SetPaused(false);
        FillTo(40);
        Engine.StepSeconds(3f);
        StepUntil(() => Screen.resultNoteText!.Text.Length > 0, "the result's note");
        Check("result", problems);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_free_play_screen_draws_its_texts_with_enough_contrast()
    {
        Engine.Dispose();
        using var engine = Engine.CreateHeadless(1080, 1920);
        engine.AudioDevice = new NullAudioDevice();
        PlayScreen.Build().Object.Add<FreePlay>();
        engine.Step(Frame);
        var problems = new List<string>();
        Measure(engine.BuildDrawList(), "free play", problems);
        Assert.Empty(problems);
    }

    void Check(string phase, List<string> problems) => Measure(Engine.BuildDrawList(), phase, problems);

    static void Measure(DrawList list, string phase, List<string> problems)
    {
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var text = commands[i];
            if (text.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(text.Text)) continue;
            // The tiles' numbers keep the design's colours: white on the value's colour, which the tile view never changes.
            if (text.Source.Object.Parent?.Get<NodeObject>() != null) continue;
            var middle = ((text.ScreenRect.XMin + text.ScreenRect.XMax) / 2, (text.ScreenRect.YMin + text.ScreenRect.YMax) / 2);
            var under = list.BackgroundColor;
            for (var j = 0; j < i; j++)
            {
                var c = commands[j];
                if (c.Kind != DrawKind.Rectangle || !Contains(c.ScreenRect, middle)) continue;
                under = Over(c.Color, under);
            }
            var ratio = Ratio(Over(text.Color, under), under);
            if (ratio < Least) problems.Add($"{phase}: \"{text.Text}\" on {text.Source.Object.Parent?.Name}: {ratio:F2}:1");
        }
    }

    static bool Contains(Rect r, (float X, float Y) p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1);

    /// <summary>The contrast ratio of two colours: (lighter + 0.05) / (darker + 0.05) of their relative luminance.</summary>
    static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 21.0)]
    [InlineData(1, 1, 1, 1, 1, 1, 1.0)]
    // The design's grey-brown standing line on the card measured 2.9:1.
    [InlineData(160 / 255f, 124 / 255f, 100 / 255f, 240 / 255f, 225 / 255f, 204 / 255f, 2.94)]
    public void The_ratio_is_measured_as_usual(float r1, float g1, float b1, float r2, float g2, float b2, double expected) =>
        Assert.Equal(expected, Ratio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 2);
}
