using BenchmarkDotNet.Running;

namespace Orvane.ServerLog;

/// <summary>dotnet run -c Release --project bench/server-log [-- --filter '*AccessLog*']</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"]);
}
