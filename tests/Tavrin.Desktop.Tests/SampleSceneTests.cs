/*
 * Runs the sample scene in a headless 540 by 960 engine and checks the scene catalogue, the draw
 * list and button input. xUnit builds a new instance of the test class for each test, so each gets
 * its own engine and disposes it afterwards. The tests register the scenes first, then load one by
 * name and step frames before they read what was drawn.
 */
using Valto;

namespace Tavrin.Desktop.Tests;

// The engine is process-wide: tests that create one run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public class EngineCollection { public const string Name = "engine"; }

[Collection(EngineCollection.Name)]
public class SampleSceneTests : IDisposable
{
    readonly Engine engine = Engine.CreateHeadless(540, 960);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void The_catalogue_names_exactly_the_scenes_it_registers_and_every_scene_of_the_game_and_showcase()
    {
        SceneCatalog.RegisterAll();
        Assert.All(SceneCatalog.Names, name => Assert.NotNull(Scenes.Find(name)));
        // Every scene of the game and the showcase can be asked for.
        Assert.Subset(TavrinScenes.Names.Concat(FrontEndShowcase.Names).Append(SampleScene.Name).ToHashSet(), SceneCatalog.Names.ToHashSet());
        // The set comparison above drops duplicates, so a name listed twice shows only in this
        // count.
        Assert.Equal(SceneCatalog.Names.Count, SceneCatalog.Names.Distinct().Count());
    }

    [Fact]
    public void The_sample_draws_its_screen_canvas_first_and_the_overlay_last_with_a_decoded_picture_and_text()
    {
        SceneCatalog.RegisterAll();
        engine.LoadScene(SampleScene.Name);
        engine.StepFrames(2);
        var commands = engine.BuildDrawList().Commands;

        // Distinct keeps the order of first appearance, so 0 has to come before 10. A sequence
        // such as 0, 10, 0 would still pass here; the next check catches it.
        Assert.Equal(new[] { 0, 10 }, commands.Select(c => c.SortingOrder).Distinct());
        Assert.True(commands.Select(c => c.SortingOrder).SequenceEqual(commands.Select(c => c.SortingOrder).Order()), "canvases out of order");
        var picture = Assert.Single(commands, c => c.Kind == DrawKind.Picture);
        Assert.Equal((128, 128), (picture.Picture!.Width, picture.Picture.Height));
        Assert.True(picture.CornerRadius > 0);
        Assert.Contains(commands, c => c.Kind == DrawKind.Text && c.Text == "Tavrin" && c.FontName == "Arial.ttf");
        Assert.Equal("Welcome back!", commands[^1].Text);
    }

    [Fact]
    public void A_tap_on_the_play_button_counts_its_presses()
    {
        SceneCatalog.RegisterAll();
        engine.LoadScene(SampleScene.Name);
        engine.StepFrames(1);
        var button = engine.FindObject("PlayButton")!;
        var centre = button.Rect.ScreenRect.Center;
        for (var i = 0; i < 2; i++)
        {
            // Press and release are both sent before a frame is stepped, so a tap that starts and
            // ends between two frames must still count.
            engine.Input.PressMouse(centre);
            engine.Input.ReleaseMouse(centre);
            engine.StepFrames(3);
        }
        Assert.Equal("Play (2)", button.GetInChildren<Label>()!.Text);
    }
}
