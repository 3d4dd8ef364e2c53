using System.Diagnostics;
using System.Numerics;
using Orvane;
using Orvane.Server;
using Orvane.Server.Storage;
using Valto;

namespace Tavrin.Game.Tests.Match;

/// <summary>
/// The real match screen on a headless engine, talking to our own server in-process over loopback HTTP (a fresh
/// server and database per test, no computer players), with the player signed in and private preferences.
/// Frames are stepped by hand: <see cref="StepUntil"/> lets real time pass for the network, the countdown moves
/// only with the game time the test steps.
/// </summary>
public abstract class MatchFixture : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected const string Board = Tavrin.Board.LeaderboardId;

    readonly string dir = Directory.CreateTempSubdirectory("tavrin-match").FullName;
    readonly IDisposable preferences = Preferences.Isolate(PreferenceStore.InMemory());
    readonly IDisposable network = Network.Simulate(NetworkReachability.ViaLocalNetwork);
    readonly string? previousBase = OrvaneSettings.staticSettings.ProductionEnvironmentURL;
    readonly string? previousKey = OrvaneSettings.staticSettings.PublishableKey;
    readonly string? previousHost = OrvaneSettings.DefaultAPIHost;
    readonly string? previousWebApp = OrvaneSettings.WebAppHost;
    readonly List<string> sentEndpoints = new();
    readonly List<string> answeredEndpoints = new();

    protected readonly OrvaneServerHost Server;
    protected readonly Engine Engine;
    protected readonly LogCapture Log = Valto.Log.Capture();
    protected string MyId { get; }
    protected Tavrin.Board Screen { get; private set; } = null!;

    protected MatchFixture()
    {
        Server = Task.Run(() => OrvaneServerHost.StartAsync(new OrvaneServerOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(dir, "server.db"),
            Seed = false,
            RateLimitPerMinute = 0,
            VerifiedBoards = VerifiedBoards,
        })).GetAwaiter().GetResult();
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = Server.ApiBaseUrl;
        OrvaneSettings.staticSettings.PublishableKey = OrvaneServerOptions.DefaultAnonymousPublishableKey;
        // Avatars and the web app's pages come from the same server.
        OrvaneSettings.DefaultAPIHost = Server.BaseAddress.ToString().TrimEnd('/');
        OrvaneSettings.WebAppHost = OrvaneSettings.DefaultAPIHost;
        Network.BackendHost = "127.0.0.1";
        UseTransport("engine");
        OrvaneHTTP.APIProcessingEventHandler += RecordCall;

        var me = Run(() => Server.Storage.CreatePlayerAsync(new NewPlayer("Tess", Anonymous: true, IdentityKind: "test", IdentityValue: Guid.NewGuid().ToString())));
        MyId = me.Id;
        Preferences.SetString("token", Server.Tokens.Issue(me.Id, anonymous: true));
        Preferences.SetString("currentPlayerId", me.Id);

        Engine = Engine.CreateHeadless(1080, 1920);
        Engine.AudioDevice = new NullAudioDevice();
    }

    /// <summary>The boards the server takes only replays of issued matches for: as it is configured by default.</summary>
    protected virtual HashSet<string> VerifiedBoards => new OrvaneServerOptions().VerifiedBoards;

    /// <summary>Builds the match screen and runs its first frame: the start sequence and the menu's standing request.</summary>
    protected void Open()
    {
        Screen = MatchScreen.Build();
        Screen.randomRange = new Random(1234).Next;
        Engine.Step(Frame);
    }

    public virtual void Dispose()
    {
        OrvaneHTTP.APIProcessingEventHandler -= RecordCall;
        Engine.Dispose();
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = previousBase;
        OrvaneSettings.staticSettings.PublishableKey = previousKey;
        OrvaneSettings.DefaultAPIHost = previousHost;
        OrvaneSettings.WebAppHost = previousWebApp;
        BackendReadiness.Reset();
        Task.Run(Server.StopAsync).GetAwaiter().GetResult();
        Log.Dispose();
        network.Dispose();
        preferences.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>"engine" (the engine's web requests) or "threaded" (the background-thread HTTP client).</summary>
    protected static void UseTransport(string name) =>
        PluginManager.SetPlugin(name == "engine" ? new OrvaneEngineHttp() : new OrvaneWebRequest(), PluginContract.Orvane_Transport);

    void RecordCall(APIProcessingEventArgs e)
    {
        if (e.EventType == APIProcessingEventType.Pre) lock (sentEndpoints) sentEndpoints.Add(e.APIEndpoint ?? "");
        else lock (answeredEndpoints) answeredEndpoints.Add(e.APIEndpoint ?? "");
    }

    /// <summary>How many calls to an endpoint containing <paramref name="part"/> went out.</summary>
    protected int CallsTo(string part) { lock (sentEndpoints) return sentEndpoints.Count(e => e.Contains(part, StringComparison.Ordinal)); }

    /// <summary>How many successful replies from an endpoint containing <paramref name="part"/> have been delivered.</summary>
    protected int RepliesFrom(string part) { lock (answeredEndpoints) return answeredEndpoints.Count(e => e.Contains(part, StringComparison.Ordinal)); }

    protected static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>A player on the game's board with a stored score; returns its id.</summary>
    protected string Seed(string nickname, double score)
    {
        var player = Run(() => Server.Storage.CreatePlayerAsync(new NewPlayer(nickname, Anonymous: false, IdentityKind: "test", IdentityValue: Guid.NewGuid().ToString())));
        Run(() => Server.Storage.ReportScoreAsync(new ScoreReport(Board, "", player.Id, Guid.NewGuid().ToString(), score)));
        return player.Id;
    }

    protected LeaderboardEntry? MyEntry() => Run(() => Server.Storage.GetEntryAsync(Board, "", MyId));

    /// <summary>Steps frames, letting real time pass, until <paramref name="done"/> holds.</summary>
    protected void StepUntil(Func<bool> done, string what, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"{what} did not happen within {seconds} s\n" + string.Join("\n", Log.Lines));
            Engine.Step(Frame);
            Thread.Sleep(2);
        }
    }

    /// <summary>Clicks a control as a player does: a touch that begins and ends on its centre, a frame each.</summary>
    protected void Press(SceneObject? control)
    {
        Assert.NotNull(control);
        Assert.True(control!.IsVisible, control.Name + " is not visible");
        var r = control.Rect.ScreenRect;
        var centre = new Vector2((r.XMin + r.XMax) / 2, (r.YMin + r.YMax) / 2);
        Engine.Input.PressMouse(centre);
        Engine.Step(Frame);
        Engine.Input.ReleaseMouse(centre);
        Engine.Step(Frame);
    }

    protected void Swipe(Vector2 from, Vector2 to) => Fingers.Swipe(Engine, from, to);

    protected void Release(Key key)
    {
        Engine.Input.TapKey(key);
        Engine.Step(Frame);
    }

    /// <summary>Menu → search → opponent found → match started; the countdown has shown its first tick.</summary>
    protected void StartMatch()
    {
        Press(Screen.playButton);
        StepUntil(() => Screen.startButton!.IsVisibleSelf, "finding an opponent");
        Press(Screen.startButton);
    }

    /// <summary>From the result screen: play again, and start the match once the opponent is found.</summary>
    protected void PlayAgain()
    {
        Press(Screen.replayButton);
        StepUntil(() => Screen.startButton!.IsVisibleSelf, "the search from the result screen");
        Press(Screen.startButton);
    }

    /// <summary>Fills every empty cell so that no two neighbours match: a checkerboard of 2 and 4 around the tiles there.</summary>
    protected void FillStuck()
    {
        var start = Screen.nodeData.First(n => n.value is not null);
        foreach (var cell in Screen.nodeData.Where(n => n.value is null).ToList())
        {
            var sameColour = (cell.point.X + cell.point.Y) % 2 == (start.point.X + start.point.Y) % 2;
            Screen.PlaceTile(cell.point.X, cell.point.Y, sameColour ? start.value!.Value : 6 - start.value!.Value);
        }
    }

    protected string Standing => Screen.percentileText!.Text;

    /// <summary>The menu's standing has come: while it is on its way the line reads "Connecting…".</summary>
    protected bool StandingShown => Standing.Length > 0 && Standing != "Connecting\u2026";

    /// <summary>An API base where nothing listens: every call fails to connect.</summary>
    protected const string DeadServer = "http://127.0.0.1:1/api/v1";
    protected string Line => Screen.opponentText!.Text;
    protected int TileCount => Screen.nodeData.Count(n => n.value is not null);

    /// <summary>Adds tiles to empty cells until the board's sum is <paramref name="target"/> (an even number above it).</summary>
    protected void FillTo(int target)
    {
        var rest = target - Screen.total;
        Assert.True(rest >= 0 && rest % 2 == 0, $"cannot reach {target} from {Screen.total}");
        var empty = Screen.nodeData.Where(n => n.value is null).ToList();
        for (var bit = 1 << 20; bit >= 2; bit >>= 1)
        {
            if ((rest & bit) == 0) continue;
            var cell = empty[0];
            empty.RemoveAt(0);
            Screen.PlaceTile(cell.point.X, cell.point.Y, bit);
        }
        Assert.Equal(target, Screen.total);
    }
}
