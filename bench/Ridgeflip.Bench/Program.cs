/*
 * Picks a mode by the first argument: the timing modes get the remaining arguments and return
 * their own exit code, while anything else goes whole to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Ridgeflip.Bench;

public static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "ride" => RideTiming.InProcess(args[1..]),
        "ride-cli" => RideTiming.CommandLine(args[1..]),
        "shards" => ShardTiming.Run(args[1..]),
        "window" => WindowTiming.Run(args[1..]),
        _ => RunBenchmarks(args),
    };

    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
