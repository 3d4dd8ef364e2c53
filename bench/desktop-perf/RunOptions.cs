namespace Tavrin.DesktopPerf;

/// <summary>The benchmark's command line: mode, count and the optional variant measured beside the game.</summary>
public sealed record RunOptions(string Mode, int? Count, VariantSpec? Variant)
{
    public const string Usage = "usage: DesktopPerf startup [pairs] | idle [runs]  [--variant PATH] [--env NAME=VALUE]... [--bare-env]";

    /// <summary>The options, or null when they cannot be understood.</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0) return null;
        int? count = null;
        string? program = null;
        var environment = new Dictionary<string, string>();
        var bareToo = false;
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--variant" when i + 1 < args.Count:
                    program = args[++i];
                    break;
                case "--env" when i + 1 < args.Count && args[i + 1].IndexOf('=') > 0:
                    var pair = args[++i];
                    var at = pair.IndexOf('=');
                    environment[pair[..at]] = pair[(at + 1)..];
                    break;
                case "--bare-env":
                    bareToo = true;
                    break;
                default:
                    if (count == null && int.TryParse(args[i], out var n) && n > 0) count = n;
                    else return null;
                    break;
            }
        }
        if (bareToo && environment.Count == 0) return null;
        var variant = program != null || environment.Count > 0 ? new VariantSpec(program, environment, bareToo) : null;
        return new RunOptions(args[0], count, variant);
    }
}

/// <summary>
/// A second game measured beside the first: another build (<paramref name="Program"/>, null for the same one) and/or
/// extra environment; with <paramref name="BareToo"/> a bare window gets that environment too.
/// </summary>
public sealed record VariantSpec(string? Program, IReadOnlyDictionary<string, string> Environment, bool BareToo)
{
    public string Describe() =>
        (Program ?? "the same game") + (Environment.Count > 0 ? " with " + string.Join(" ", Environment.Select(e => $"{e.Key}={e.Value}")) : "");
}
