using Orvane.Server.Identity;
using Orvane.Server.Storage;

namespace Orvane.Server;

/// <summary>How a server instance is set up. Everything has a working default for a local installation.</summary>
public sealed class OrvaneServerOptions
{
    /// <summary>The publishable key every app gets until it configures its own; registered by default.</summary>
    public const string DefaultAnonymousPublishableKey = "5b7e2c90-d1f6-4a38-9ec5-0f3a6b8d2e71";

    /// <summary>Loopback by default: the service is for this machine unless configured otherwise.</summary>
    public string ListenAddress { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port (read it back from <see cref="OrvaneServerHost.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>
    /// The address clients reach this server at (behind a proxy, the proxy's), such as https://game.example.com/.
    /// Addresses the server hands out are built from it; unset, from the bound address. A server on a loopback
    /// address accepts this host name besides the loopback names.
    /// </summary>
    public Uri? PublicBaseAddress { get; set; }

    /// <summary>SQLite file; defaults to the user's data folder. Ignored when PostgreSQL is configured.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>When a SQLite commit waits for the disk; see <see cref="SqliteSync"/>.</summary>
    public SqliteSync SqliteSynchronous { get; set; } = SqliteSync.Full;

    public string? PostgresConnectionString { get; set; }
    public string? PostgresSchema { get; set; }

    /// <summary>Storage made by the caller (tests, tools); the host then does not dispose it.</summary>
    public IOrvaneStorage? Storage { get; set; }

    /// <summary>
    /// The token signing secret (at least 32 bytes of text or Base64). When absent, one is generated at
    /// first start and kept in the database, encrypted with a key ring kept outside it.
    /// </summary>
    public string? TokenSecret { get; set; }

    /// <summary>Where the key ring that encrypts the stored secret lives; defaults next to the SQLite file.</summary>
    public string? KeyRingDirectory { get; set; }

    /// <summary>Long, because the client keeps its token and has no refresh: an expired token means signing in again.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(365);

    public string AnonymousPublishableKey { get; set; } = DefaultAnonymousPublishableKey;

    /// <summary>Further app keys to register at start.</summary>
    public List<string> PublishableKeys { get; set; } = [];

    /// <summary>Requests per minute per player (or per address for sign-ins without a token); 0 turns the limit off.</summary>
    public int RateLimitPerMinute { get; set; } = 1200;

    /// <summary>
    /// Anonymous sign-ups per client address per hour; 0 turns the limit off. The game signs up once per
    /// installation, so this only has to leave room for a few devices behind one address.
    /// </summary>
    public int SignUpsPerAddressPerHour { get; set; } = 30;

    /// <summary>The board the name "current" stands for.</summary>
    public string DefaultLeaderboard { get; set; } = "Tavrin.bestScores";

    /// <summary>
    /// The highest score each board takes; a report above it is refused. A nine-second match cannot come near
    /// 10^6 on the game's board, so a report above it is made up.
    /// </summary>
    public Dictionary<string, double> MaxScores { get; set; } = new(StringComparer.Ordinal) { ["Tavrin.bestScores"] = 1e6 };

    /// <summary>The highest score of a board that <see cref="MaxScores"/> does not name.</summary>
    public double DefaultMaxScore { get; set; } = 1e12;

    /// <summary>
    /// The boards that take a score only with the replay of a match this server issued (start_match), replayed through
    /// the game's rules to the reported total in a possible time. Tavrin's board is one; others take scores as reported.
    /// </summary>
    public HashSet<string> VerifiedBoards { get; set; } = new(StringComparer.Ordinal) { "Tavrin.bestScores" };

    /// <summary>
    /// Boards where the lowest score ranks first (a time, a number of strokes); every other board ranks the highest
    /// first. Such a board keeps a player's lowest score. It cannot be verified (a replay's score only grows).
    /// </summary>
    public HashSet<string> LowestFirstBoards { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The board computer players start on when the database is empty (and <see cref="Seed"/> is on); null: none.</summary>
    public string? ComputerPlayersBoard { get; set; } = "Tavrin.bestScores";

    /// <summary>
    /// How long after a match is issued its score is still taken: long, because a score made offline waits in the game's
    /// cache until the next report made online.
    /// </summary>
    public TimeSpan MatchLifetime { get; set; } = TimeSpan.FromDays(14);

    /// <summary>Seed computer players on an empty database so a first player finds an opponent.</summary>
    public bool Seed { get; set; } = true;

    /// <summary>
    /// Checks entity tokens of a partner game service. The local verifier (any text is an account key) suits
    /// tests and the game's own embedded server; the stand-alone server starts with none, and entity-token
    /// sign-in then answers that it is not configured. Null turns entity-token sign-in off.
    /// </summary>
    public IEntityTokenVerifier? EntityTokenVerifier { get; set; } = new LocalEntityTokenVerifier();

    /// <summary>Log requests and start-up at information level (the stand-alone server does).</summary>
    public bool VerboseLogging { get; set; }

    /// <summary>One line per request (method, route, status, time); written off the request's path, in batches.</summary>
    public bool AccessLog { get; set; }

    /// <summary>
    /// A port (on <see cref="ListenAddress"/>) that serves the metrics in Prometheus's format at "/metrics" and nothing
    /// else; null: no metrics are exported. It answers anyone who reaches it: keep it to the monitoring network.
    /// </summary>
    public int? MetricsPort { get; set; }

    /// <summary>Plain lines, or one JSON object a line for a log collector.</summary>
    public LogFormat LogFormat { get; set; } = LogFormat.Text;

    /// <summary>
    /// Reverse proxies (addresses or networks) whose "X-Forwarded-For" and "X-Forwarded-Proto" are believed: behind
    /// them, limits and logs see the client's address instead of the proxy's. Requests from anyone else keep
    /// their own address, whatever headers they send. Empty: no forwarded header is read.
    /// </summary>
    public List<System.Net.IPNetwork> TrustedProxies { get; set; } = [];

    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
