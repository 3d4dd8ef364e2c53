using Valto;

namespace Tavrin.Game.Tests;

/// <summary>The play screen's parts stay whole and apart on windows of any shape.</summary>
public class PlayScreenLayoutTests
{
    [Theory]
    [InlineData(540, 960)]   // the default portrait window
    [InlineData(360, 640)]
    [InlineData(540, 700)]   // a portrait window on a short laptop screen
    [InlineData(800, 600)]   // a window resized to landscape
    [InlineData(400, 960)]   // narrower than a phone
    [InlineData(1080, 2400)] // a tall phone
    public void Status_bar_card_board_and_hint_are_on_screen_and_do_not_overlap(int width, int height)
    {
        using var engine = Engine.CreateHeadless(width, height);
        engine.AudioDevice = new NullAudioDevice();
        var board = PlayScreen.Build();
        engine.Step(1f / 60f);
        AssertOnScreenAndApart(board.Object.Root, width, height, "StatusBar", "PlayerCard", "Board", "Hint");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(800, 600)]
    [InlineData(1080, 2400)]
    public void The_match_screen_s_line_buttons_and_badge_have_room_of_their_own(int width, int height)
    {
        using var engine = Engine.CreateHeadless(width, height);
        engine.AudioDevice = new NullAudioDevice();
        var board = MatchScreen.Build();
        // Laid out without starting the board: the start sequence would call the backend.
        engine.BuildDrawList();
        var root = board.Object.Root;
        AssertOnScreenAndApart(root, width, height, "StatusBar", "PlayerCard", "Board", "OpponentText", "ReplayButton", "LeaderboardButton");
        AssertOnScreenAndApart(root, width, height, "OpponentText", "PlayButton");
        // The opponent badge sits inside the card beside the player's texts; the panels over the board stay on it.
        AssertOnScreenAndApart(root, width, height, "Avatar", "Points", "Standing", "OpponentBadge");
        AssertInside(root, "OpponentBadge", "PlayerCard");
        AssertInside(root, "OpponentFound", "Board");
        AssertInside(root, "MyResult", "Board");
        AssertInside(root, "TheirResult", "Board");
        AssertOnScreenAndApart(root, width, height, "MyResult", "TheirResult");
    }

    [Fact]
    public void Every_label_that_shows_a_player_s_name_reaches_the_renderer_as_one_that_shrinks_a_long_name_to_fit()
    {
        using var engine = Engine.CreateHeadless(540, 960);
        engine.AudioDevice = new NullAudioDevice();
        var board = MatchScreen.Build();
        // As long as an account name may be; the renderer draws such a line smaller instead of past its label.
        const string longName = "Wwwwwwwwwwwwwwwwwwwwwwww";
        var nameLabels = new[] { board.nicknameText, board.currentOpponentText, board.theirResultName, board.opponentText };
        foreach (var label in nameLabels)
        {
            label!.Text = longName;
            // The badge and the result panels are hidden on the menu; shown here so that all of them draw.
            for (var shown = label.Object; shown != null; shown = shown.Parent) shown.Show();
        }
        var commands = engine.BuildDrawList().Commands;
        foreach (var label in nameLabels)
        {
            var drawn = Assert.Single(commands, c => ReferenceEquals(c.Source, label));
            Assert.True(drawn.ShrinkToFit, label!.Object.Name);
        }
        // Texts the game chooses itself keep their size, but for the badge's score to beat and the result's note, which
        // carry numbers of any length.
        var numberLabels = new object?[] { board.opponentCaptionText, board.resultNoteText };
        Assert.DoesNotContain(commands, c => c.ShrinkToFit && !nameLabels.Contains(c.Source) && !numberLabels.Contains(c.Source));
    }

    static Rect RectOf(SceneObject root, string name) => (root.FindDescendant(name) ?? throw new InvalidOperationException(name)).Rect.ScreenRect;

    static void AssertInside(SceneObject root, string inner, string outer)
    {
        var (a, b) = (RectOf(root, inner), RectOf(root, outer));
        Assert.True(a.XMin >= b.XMin - 0.5f && a.YMin >= b.YMin - 0.5f && a.XMax <= b.XMax + 0.5f && a.YMax <= b.YMax + 0.5f, $"{inner} {a} is not inside {outer} {b}");
    }

    static void AssertOnScreenAndApart(SceneObject root, int width, int height, params string[] names)
    {
        var parts = names.Select(name => (name, rect: RectOf(root, name))).ToArray();

        const float slack = 0.5f;
        foreach (var (name, r) in parts)
            Assert.True(r.XMin >= -slack && r.YMin >= -slack && r.XMax <= width + slack && r.YMax <= height + slack,
                $"{name} {r} leaves the {width}x{height} screen");
        for (var i = 0; i < parts.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
            {
                var (a, ra) = parts[i];
                var (b, rb) = parts[j];
                var overlap = ra.XMin < rb.XMax - slack && rb.XMin < ra.XMax - slack && ra.YMin < rb.YMax - slack && rb.YMin < ra.YMax - slack;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb} on {width}x{height}");
            }
    }
}
