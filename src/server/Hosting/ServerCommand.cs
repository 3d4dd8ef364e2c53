/*
 * Reads the first word of the command line to choose between serving and three storage commands,
 * checks the operands, and leaves the other options to Program.ParseArguments. Parse is the only
 * way to get an instance, and it throws ArgumentException on bad input before any storage is
 * opened. RunAsync then carries out the chosen command against the parsed options, printing
 * results to one writer and failures to the other. Serving is not run here: a Serve instance only
 * carries the options.
 */
using Orvane.Server.Storage;

namespace Orvane.Server.Hosting;

public enum ServerCommandKind { Serve, Migrate, Backup, AppsAdd }

/// <summary>
/// One run of "orvane-server": the server itself, or an operator's command on its storage. The commands take the
/// server's storage options (and environment), so they act on the database the server uses.
/// </summary>
public sealed class ServerCommand
{
    /// <summary>
    /// Private, so instances come only from Parse, which sets BackupFile for Backup and both app
    /// fields for AppsAdd. The "!" on those fields further down relies on this.
    /// </summary>
    private ServerCommand(ServerCommandKind kind, OrvaneServerOptions options) => (Kind, Options) = (kind, options);

    public ServerCommandKind Kind { get; }
    public OrvaneServerOptions Options { get; }

    /// <summary>Where "backup" writes.</summary>
    public string? BackupFile { get; private init; }

    /// <summary>The publishable key and name "apps add" registers.</summary>
    public string? AppKey { get; private init; }
    public string? AppName { get; private init; }

    public const int MaxKeyLength = 200;
    public const int MaxAppNameLength = 100;

    public static ServerCommand Parse(string[] args, Func<string, string?> env, Action<string>? note = null)
    {
        // Only the first argument can be a command word. With no arguments the word is empty and
        // falls to the default case, which serves.
        string word = args.Length > 0 ? args[0] : "";
        switch (word)
        {
            case "migrate":
                return new ServerCommand(ServerCommandKind.Migrate, Program.ParseArguments(args[1..], env, note));
            case "backup":
            {
                // Takes "--to" and its value out and passes on the rest: "backup --db a.db --to
                // b.db" gives to = "b.db" and rest = "--db a.db". If "--to" is repeated, the last
                // one wins.
                var rest = new List<string>();
                string? to = null;
                for (int i = 1; i < args.Length; i++)
                {
                    if (args[i] != "--to") { rest.Add(args[i]); continue; }
                    to = i + 1 < args.Length && args[i + 1].Length > 0 ? args[++i] : throw new ArgumentException("--to needs a file.");
                }
                if (to == null) throw new ArgumentException("backup needs --to FILE, the file to write the copy to.");
                return new ServerCommand(ServerCommandKind.Backup, Program.ParseArguments([.. rest], env, note)) { BackupFile = to };
            }
            case "apps":
                // The "--" tests keep an option from being stored as a key or name: "apps add KEY
                // --db x.db" has enough arguments, but "--db" stands where the name belongs, so it
                // is refused.
                if (args.Length < 4 || args[1] != "add" || args[2].StartsWith("--", StringComparison.Ordinal) || args[3].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException("apps add takes the game's publishable key and its name: apps add KEY NAME.");
                return new ServerCommand(ServerCommandKind.AppsAdd, Program.ParseArguments(args[4..], env, note))
                {
                    AppKey = CheckKey(args[2]),
                    AppName = CheckName(args[3]),
                };
            default:
                return new ServerCommand(ServerCommandKind.Serve, Program.ParseArguments(args, env, note));
        }
    }

    /// <summary>
    /// A key travels in the "Publishable-Key" header, which the server reads trimmed: visible ASCII only, so a key
    /// stored here is one a game can send.
    /// </summary>
    private static string CheckKey(string key)
    {
        // The key is refused rather than trimmed when it holds a space. Both length bounds are
        // inclusive: 200 characters pass, 201 do not.
        if (key.Length is 0 or > MaxKeyLength || !key.All(c => c is > ' ' and <= '~'))
            throw new ArgumentException($"A publishable key is 1 to {MaxKeyLength} visible ASCII characters without spaces.");
        return key;
    }

    private static string CheckName(string name)
    {
        // Trimmed before the checks, so a name of blanks counts as empty and is refused, and outer
        // spaces do not use up the limit. Spaces inside the name stay.
        name = name.Trim();
        if (name.Length is 0 or > MaxAppNameLength || name.Any(char.IsControl))
            throw new ArgumentException($"An app's name is 1 to {MaxAppNameLength} characters without control characters.");
        return name;
    }

    /// <summary>Runs a command other than the server; answers the exit code.</summary>
    public async Task<int> RunAsync(TextWriter output, TextWriter errors, CancellationToken cancel = default)
    {
        // A failure becomes one line on the error writer and exit code 1, including the exception
        // thrown below for Serve. Cancellation is let through to the caller instead.
        try
        {
            switch (Kind)
            {
                case ServerCommandKind.Migrate: await MigrateAsync(output, cancel); break;
                case ServerCommandKind.Backup:
                    if (!string.IsNullOrWhiteSpace(Options.PostgresConnectionString))
                    {
                        errors.WriteLine("[Orvane] backup copies a SQLite database; back up PostgreSQL with pg_dump " +
                            "(pg_dump --format=custom --schema=" + (Options.PostgresSchema ?? "public") + " --file=orvane.dump DATABASE, see the server's README).");
                        return 1;
                    }
                    Backup(output);
                    break;
                case ServerCommandKind.AppsAdd: await AddAppAsync(output, cancel); break;
                default: throw new InvalidOperationException("The server is not a command.");
            }
            return 0;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            errors.WriteLine("[Orvane] " + Describe(e));
            return 1;
        }
    }

    /// <summary>
    /// In a backup these exceptions can concern the target file, while StartupFailure would blame
    /// the data folder and suggest --db. Other exceptions, and those of other commands, still go to
    /// StartupFailure.
    /// </summary>
    private string Describe(Exception e) => Kind == ServerCommandKind.Backup && e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException
        ? "Could not back up: " + e.Message.ReplaceLineEndings(" ")
        : StartupFailure.Describe(e, Options);

    private async Task MigrateAsync(TextWriter output, CancellationToken cancel)
    {
        await using var storage = OrvaneServerHost.OpenStorage(Options).Storage;
        // Read before migrating, since the message compares the two versions: 3 then 5 prints "it
        // was 3", 0 then 5 "a new database", 5 then 5 "it was up to date".
        int before = await storage.GetSchemaVersionAsync(cancel);
        await storage.MigrateAsync(cancel);
        int after = await storage.GetSchemaVersionAsync(cancel);
        output.WriteLine("[Orvane] Schema version " + after + " (storage " + storage.Kind + "; " +
            (after == before ? "it was up to date" : before == 0 ? "a new database" : "it was " + before) + ").");
    }

    private void Backup(TextWriter output)
    {
        // Uses the same fallback path as KeyRing below, so the folder named in the reminder
        // belongs to the database that was copied.
        string database = Path.GetFullPath(Options.SqlitePath ?? SqliteOrvaneStorage.DefaultPath);
        long bytes = SqliteBackup.Copy(database, BackupFile!);
        output.WriteLine("[Orvane] Backed up " + database + " to " + Path.GetFullPath(BackupFile!) + " (" + bytes.ToString("N0",
            System.Globalization.CultureInfo.InvariantCulture) + " bytes)." + (Options.TokenSecret is { Length: > 0 } ? ""
            : " Keep the key ring (" + KeyRing() + ") with it: restored without it, the stored token secret is lost and every player signs in again."));
    }

    /// <summary>
    /// Without a configured directory this is "keys" beside the database: /data/game.db gives
    /// /data/keys.
    /// </summary>
    private string KeyRing() => Options.KeyRingDirectory
        ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Options.SqlitePath ?? SqliteOrvaneStorage.DefaultPath))!, "keys");

    private async Task AddAppAsync(TextWriter output, CancellationToken cancel)
    {
        await using var storage = OrvaneServerHost.OpenStorage(Options).Storage;
        // Migrating first lets an app be registered on a database that no server has started on
        // yet.
        await storage.MigrateAsync(cancel);
        // The key is public (every copy of the game carries it) but is not echoed all the same: it needs no log line.
        if (await storage.GetAppNameAsync(AppKey!, cancel) is { } existing)
        {
            // An existing key keeps its stored name, even if a different one was given, and the
            // command still exits with 0.
            output.WriteLine("[Orvane] That publishable key is registered already, as \"" + existing + "\".");
            return;
        }
        await storage.RegisterAppAsync(AppKey!, AppName!, cancel);
        output.WriteLine("[Orvane] Registered \"" + AppName + "\": calls with its publishable key are accepted, also by a server that is running now.");
    }
}
