using BenchmarkDotNet.Running;

namespace Tavrin.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*Json*'
    // dotnet run -c Release --project bench/Tavrin.Bench -- transport [calls] [rounds] [--gc-latency=sustained|low|interactive] [--no-gc-region=MB]
    //   (plain timed transport run; TAVRIN_BENCH_RETAINED=1 prints what a call in flight keeps alive, TAVRIN_BENCH_HOLD=<transport type>
    //   pauses 8 s after handing a burst over, for a heap snapshot with dotnet-gcdump; TAVRIN_BENCH_GCLOG=1 prints each collection of the
    //   paced bursts with what it promoted, =2 adds the runtime's own record: time to stop the threads, to collect, and what was
    //   found through which roots)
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
