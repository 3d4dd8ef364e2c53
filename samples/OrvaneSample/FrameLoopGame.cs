using Valto;

namespace OrvaneSample;

/// <summary>
/// The sample with a frame loop of its own, as a game with a window has: it steps the engine, and the component
/// <see cref="SampleGame"/> makes the callback calls. The settings come from the settings asset.
/// </summary>
public static class FrameLoopGame
{
    public static int Run(SampleOptions options)
    {
        using var engine = Engine.CreateHeadless(540, 960);
        var game = new SceneObject("Game").Add(new SampleGame(options));

        // The frame loop: a real game draws a frame here; this one only steps the engine at 60 frames a second.
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!engine.QuitRequested && DateTime.UtcNow < giveUp)
        {
            engine.Step((float)frame.TotalSeconds);
            Thread.Sleep(frame);
        }
        if (!engine.QuitRequested) Console.Error.WriteLine("The sample gave up after 60 seconds, " + game.Stage + ".");
        return game.Succeeded ? 0 : 1;
    }
}
