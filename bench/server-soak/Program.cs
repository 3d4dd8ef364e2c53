namespace Orvane.ServerSoak;

/// <summary>
/// Bounded soak runs of the server's storage, each ending with a pass or a fail against a stated bound.
/// Usage: dotnet run -c Release --project bench/server-soak -- wal [--seconds N] [--rate N] [--readers N] [--players N] [--bound-mib N]
///        dotnet run -c Release --project bench/server-soak -- presence [--players N]
///        dotnet run -c Release --project bench/server-soak -- write-rate [--seconds N] [--concurrency N] [--players N]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "wal": return await WalSoak.RunAsync(args);
            case "presence": return await PresenceMemory.RunAsync(args);
            case "write-rate": return await WriteRate.RunAsync(args);
            default:
                Console.Error.WriteLine("usage: server-soak wal|presence|write-rate [options] (see Program.cs)");
                return 2;
        }
    }

    internal static int Arg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) ? value : fallback;
    }
}
