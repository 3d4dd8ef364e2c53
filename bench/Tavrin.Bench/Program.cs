using BenchmarkDotNet.Running;

namespace Tavrin.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*Json*'
    // dotnet run -c Release --project bench/Tavrin.Bench -- transport [calls] [rounds]   (plain timed transport run)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "transport")
        {
            TransportBenchmark.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
