using OrvaneSample;
using Valto;

// A console game on Valto's headless engine: it signs up, reports a score and reads the leaderboard through
// Orvane. Usage: OrvaneSample [--server http://HOST:PORT] [--score N] [--offline-score N] [--leaderboard ID]
var options = SampleOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(SampleOptions.Usage);
    return 2;
}

// Valto keeps stored preferences (the player's token among them) in the app's data folder; this game has its own.
AppPaths.DataDirectory = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "OrvaneSample");
AppInfo.Identifier = "com.example.orvanesample";
AppInfo.ProductName = "Orvane Sample";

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
