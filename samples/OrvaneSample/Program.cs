using OrvaneSample;
using Valto;

// A console game on Valto's headless engine: it signs up, reports a score and reads the leaderboard through
// Orvane, with the async calls (the default) or with callbacks in a frame loop of its own (--frame-loop).
var options = SampleOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(SampleOptions.Usage);
    return 2;
}

// The game's own settings for the engine layer, before anything else: its names, its data folder (stored
// preferences, the player's token among them), its log file and the prefix of its environment variables
// (ORVANE_SAMPLE_DATA_DIR moves the folder, ORVANE_SAMPLE_OFFLINE=1 plays offline).
AppInfo.Identifier = "com.example.orvanesample";
AppInfo.ProductName = "Orvane Sample";
AppInfo.DataFolderName = "OrvaneSample";
AppInfo.LogFileName = "orvane-sample.log";
AppInfo.EnvironmentPrefix = "ORVANE_SAMPLE";

if (options.FrameLoop) return FrameLoopGame.Run(options);
return await AsyncGame.RunAsync(options);
