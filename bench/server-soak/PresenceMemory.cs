using Microsoft.Extensions.Logging.Abstractions;
using Orvane.Server.Identity;
using Orvane.Server.Storage;

namespace Orvane.ServerSoak;

/// <summary>
/// The server's memory for the players it knows: a million players seen (entries as a call makes them, with
/// ids as the server makes them), measured as the managed heap after a full collection, then a minute later with
/// none of them seen again, once the idle ones are forgotten. Fails when anything is still held then.
/// </summary>
internal static class PresenceMemory
{
    public static async Task<int> RunAsync(string[] args)
    {
        int players = Program.Arg(args, "--players", 1_000_000);
        string dir = Path.Combine(Path.GetTempPath(), "orvane-presence-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var clock = new HandClock(DateTimeOffset.UtcNow);
            await using var store = new SqliteOrvaneStorage(Path.Combine(dir, "p.db"), clock);
            await store.MigrateAsync();
            await using var presence = new PlayerPresence(store, clock, NullLogger<PlayerPresence>.Instance);

            long before = Heap();
            for (int i = 0; i < players; i++) presence.Add(SqlOrvaneStorage.NewId());
            long held = Heap();
            double perMillion = (held - before) * (1_000_000.0 / players) / 1024 / 1024;
            Console.WriteLine($"{presence.HeldCount:N0} players held: {(held - before) / 1024.0 / 1024:F1} MiB, " +
                              $"{(held - before) / (double)players:F0} bytes each, {perMillion:F0} MiB per million active players");

            clock.Now = clock.Now.AddSeconds(61);
            presence.ForgetIdlePlayers();
            long after = Heap();
            Console.WriteLine($"a minute later, none seen again: {presence.HeldCount:N0} held, {(after - before) / 1024.0 / 1024:F1} MiB above the start");
            bool passed = presence.HeldCount == 0;
            Console.WriteLine(passed ? "PASS: idle players are forgotten" : "FAIL: idle players are still held");
            return passed ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(true);
    }

    private sealed class HandClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
