/*
 * Picks one check, trying --boot, --check, then --queue, and otherwise passes the arguments to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Bench;

if (args.Contains("--boot"))
    return BootBenchmark.Run(args, Console.Out);

if (args.Contains("--check"))
    return GoalCheck.Run(Console.Out);
if (args.Contains("--queue"))
    return FailReportQueueCheck.Run(Console.Out);

BenchmarkSwitcher.FromAssembly(typeof(GoalCheck).Assembly).Run(args);
return 0;
