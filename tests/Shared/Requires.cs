namespace Tavrin.TestSupport;

/// <summary>
/// Tests that need a system package (a display, a browser, a database server) call these first.
/// On a developer machine without the package the test is reported as skipped with the reason;
/// under CI (TAVRIN_REQUIRE_ALL=1) a missing package is a failure, so nothing is silently skipped.
/// </summary>
public static class Requires
{
    public static bool Strict => Environment.GetEnvironmentVariable("TAVRIN_REQUIRE_ALL") == "1";

    public static void That(bool available, string whatIsMissing)
    {
        if (available) return;
        if (Strict) throw new InvalidOperationException("required for this test but missing: " + whatIsMissing);
        throw new SkipException("skipped, missing system package: " + whatIsMissing);
    }

    /// <summary>Full path of an executable found on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>PostgreSQL connection string of the server the test script started, or null.</summary>
    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("TAVRIN_TEST_POSTGRES") is { Length: > 0 } s ? s : null;
}
