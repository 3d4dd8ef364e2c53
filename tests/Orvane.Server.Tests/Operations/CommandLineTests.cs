/*
 * Checks how the server's command line is read, partly through runs of ServerCli, which give an
 * exit code and both output streams, and partly through direct calls to ServerCommand.Parse and
 * Program.ParseArguments. The direct calls take the environment as a lookup function, so a test
 * sets a variable without touching the real process environment. Accepted input is judged by the
 * resulting options, refused input by a fragment of the message. The last test goes further,
 * starting a host with a bad secret and checking the sentence made from the exception.
 */
using System.Text.RegularExpressions;
using Orvane.Server.Hosting;

namespace Orvane.Server.Tests.Operations;

/// <summary>What an operator types: help, version, and which of two given settings wins.</summary>
public class CommandLineTests
{
    [Fact]
    public void Help_names_the_command_and_every_option_it_lists_is_documented_and_accepted()
    {
        var help = ServerCli.Run(["--help"]);
        Assert.Equal(0, help.Exit);
        Assert.StartsWith("usage: orvane-server ", help.Stdout);
        Assert.Equal("", help.Stderr);

        // The lookbehind rejects dashes that follow a word character or another dash, so only the
        // start of an option counts. Distinct matters because the usage text may name an option
        // more than once.
        var options = Regex.Matches(help.Stdout, @"(?<![\w-])--[a-z][a-z-]+").Select(m => m.Value).Distinct().ToList();
        Assert.Contains("--sqlite-sync", options);
        Assert.Contains("--trusted-proxy", options);
        string root = ServerCli.Checkout();
        foreach (var doc in new[] { Path.Combine(root, "docs", "orvane.md"), Path.Combine(root, "src", "server", "README.md") })
        {
            string text = File.ReadAllText(doc);
            // The lookahead stops a longer name from standing in for a shorter one: a page that
            // mentions only --log-format would not count as documenting --log.
            var missing = options.Where(o => !Regex.IsMatch(text, Regex.Escape(o) + @"(?![\w-])")).ToList();
            Assert.True(missing.Count == 0, Path.GetFileName(doc) + " does not document " + string.Join(", ", missing));
        }
        // Every option the help lists is one the program takes, with a value of the kind its placeholder names.
        var samples = new Dictionary<string, string>
        {
            ["N"] = "5", ["ADDRESS"] = "127.0.0.1", ["URL"] = "https://game.example.com", ["BOARD=N"] = "Board=5", ["PATH"] = "x.db",
            ["CONNSTRING"] = "Host=h", ["NAME"] = "s", ["DIR"] = "k", ["FILE"] = "f", ["SPEC"] = "Sample.best:max=5:lowest-first",
        };
        // The --boards option is tried with a real file holding one board, unlike the other
        // options, whose values come from the samples.
        string boardsFile = Path.Combine(Path.GetTempPath(), "orvane-boards-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(boardsFile, "{\"boards\": [{\"name\": \"Sample.best\"}]}");
        foreach (var option in options.Where(o => o is not ("--help" or "--version")))
        {
            // Takes the word after the option, up to a space or a closing bracket. A choice such
            // as text|json yields its first part, text; a known placeholder such as N yields 5. An
            // option followed by neither gets no value and is passed alone.
            var placeholder = Regex.Match(help.Stdout, Regex.Escape(option) + @" ([^\s\]]+)").Groups[1].Value;
            string? value = placeholder.Contains('|') ? placeholder.Split('|')[0] : samples.GetValueOrDefault(placeholder);
            string[] args = value == null ? [option] : [option, value];
            // The --to option is parsed as part of the backup command, so that word has to come
            // first.
            if (option == "--to") args = ["backup", .. args];
            if (option == "--boards") args = [option, boardsFile];
            // The exception is recorded rather than left to escape, so that a failure names the
            // option that caused it.
            var e = Record.Exception(() => ServerCommand.Parse(args, _ => null));
            Assert.True(e == null, option + ": " + e?.Message);
        }
        File.Delete(boardsFile);
    }

    [Fact]
    public void Version_prints_the_command_and_its_version()
    {
        var run = ServerCli.Run(["--version"]);
        Assert.Equal(0, run.Exit);
        // The \S* lets a suffix follow the three numbers, and the pattern spans the whole output,
        // so any extra line fails the test.
        Assert.Matches(@"^orvane-server \d+\.\d+\.\d+\S*\n$", run.Stdout);
    }

    [Fact]
    public void A_bad_argument_exits_with_2_and_points_at_the_help()
    {
        var run = ServerCli.Run(["--colour", "blue"]);
        Assert.Equal(2, run.Exit);
        Assert.Contains("Unknown argument --colour.", run.Stderr);
        Assert.Contains("orvane-server --help", run.Stderr);
    }

    [Theory]
    // env ORVANE_POSTGRES, args → SQLite path used (null: PostgreSQL), whether a note says so
    [InlineData("Host=env", new[] { "--db", "/srv/a.db" }, "/srv/a.db", true)]
    [InlineData("Host=env", new string[0], null, false)]
    [InlineData("Host=env", new[] { "--db", "/srv/a.db", "--postgres", "Host=arg" }, null, false)]
    [InlineData(null, new[] { "--db", "/srv/a.db" }, "/srv/a.db", false)]
    public void An_explicit_db_wins_over_ORVANE_POSTGRES_and_says_so_in_one_line(string? envPostgres, string[] args, string? sqlite, bool noted)
    {
        var notes = new List<string>();
        // Only ORVANE_POSTGRES is answered by the lookup; other names come back as unset, whatever
        // the machine running the tests has defined.
        var options = Program.ParseArguments(args, name => name == "ORVANE_POSTGRES" ? envPostgres : null, notes.Add);
        // A null expected path means PostgreSQL was chosen, so a connection string must be present
        // exactly when no SQLite path is expected.
        Assert.Equal(sqlite == null, options.PostgresConnectionString != null);
        if (sqlite != null) Assert.Equal(sqlite, options.SqlitePath);
        if (noted) Assert.Equal("--db /srv/a.db is given, so ORVANE_POSTGRES is not used.", Assert.Single(notes));
        else Assert.Empty(notes);
    }

    /// <summary>
    /// The rows show the order of precedence: --quiet alone turns the access log off, but an
    /// explicit "on" keeps it, whether it comes from --access-log or from the environment.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, true, LogFormat.Text)]
    [InlineData(new[] { "--quiet" }, null, false, LogFormat.Text)]
    [InlineData(new[] { "--quiet", "--access-log", "on" }, null, true, LogFormat.Text)]
    [InlineData(new[] { "--access-log", "off", "--log-format", "json" }, null, false, LogFormat.Json)]
    [InlineData(new[] { "--quiet" }, "on", true, LogFormat.Text)]
    public void The_access_log_follows_quiet_unless_asked_for(string[] args, string? envAccess, bool accessLog, LogFormat format)
    {
        var options = Program.ParseArguments(args, name => name == "ORVANE_ACCESS_LOG" ? envAccess : null);
        Assert.Equal((accessLog, format), (options.AccessLog, options.LogFormat));
    }

    /// <summary>
    /// A bare address becomes a network of one host: /32 for IPv4, /128 for IPv6. Repeated options
    /// add up in the order given, and the variable holds a comma-separated list in which spaces are
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--trusted-proxy", "10.1.2.3" }, null, "10.1.2.3/32")]
    [InlineData(new[] { "--trusted-proxy", "::1", "--trusted-proxy", "10.0.0.0/8" }, null, "::1/128 10.0.0.0/8")]
    [InlineData(new string[0], "192.0.2.1, 2001:db8::/32", "192.0.2.1/32 2001:db8::/32")]
    public void Trusted_proxies_are_addresses_or_networks(string[] args, string? env, string expected)
    {
        var options = Program.ParseArguments(args, name => name == "ORVANE_TRUSTED_PROXY" ? env : null);
        Assert.Equal(expected, string.Join(' ', options.TrustedProxies));
    }

    [Theory]
    [InlineData(new[] { "--trusted-proxy", "proxy.example.com" }, "IP address or a network")]
    [InlineData(new[] { "--log-format", "xml" }, "text or json")]
    [InlineData(new[] { "backup" }, "--to FILE")]
    [InlineData(new[] { "apps", "add", "only-a-key" }, "apps add KEY NAME")]
    [InlineData(new[] { "apps", "add", "key with space", "Game" }, "visible ASCII")]
    [InlineData(new[] { "apps", "add", "key", "  " }, "app's name")]
    public void Bad_command_lines_are_refused_with_what_to_give(string[] args, string error)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerCommand.Parse(args, _ => null));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public async Task A_too_short_token_secret_is_reported_in_one_sentence_naming_the_variable()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-secret-" + Guid.NewGuid().ToString("N"));
        // The secret is 9 bytes long, under the 32 required, so starting must fail.
        var options = new OrvaneServerOptions { Port = 0, SqlitePath = Path.Combine(dir, "server.db"), TokenSecret = "too short", Seed = false };
        try
        {
            // Any exception type will do here, since the operator sees only the sentence that
            // Describe makes of it.
            var e = await Assert.ThrowsAnyAsync<Exception>(() => OrvaneServerHost.StartAsync(options));
            Assert.Equal("The configured token secret must be at least 32 bytes long; change ORVANE_TOKEN_SECRET.", StartupFailure.Describe(e, options));
        }
        finally
        {
            // Pooled connections can keep the database file open after use, which on Windows would
            // block the delete, so the pools are cleared first. A folder that was never created is
            // tolerated too, as DirectoryNotFoundException is an IOException.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
