using Assets.Other.MXPASdk;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Bench;

/// <summary>
/// One steady-state frame with N components that update every frame, each running a routine that resumes every
/// frame; and one frame that drains a batch of host hand-overs through the main-thread dispatcher.
/// </summary>
[MemoryDiagnoser]
public class EngineLoopBenchmarks
{
    public const int HandOvers = 100;

    private static readonly Action HandOver = () => { };

    [Params(10, 100, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        NativeDispatcher.ResetForTests();
        Workloads.FreshEngineScene(Components);
        _ = NativeDispatcher.Instance;
        EngineLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NativeDispatcher.ResetForTests();
        EngineLoop.ResetForTests();
    }

    [Benchmark]
    public void Step() => EngineLoop.Step(1f / 60f);

    [Benchmark]
    public void StepDrainingHandOvers()
    {
        var dispatcher = NativeDispatcher.Instance;
        for (var i = 0; i < HandOvers; i++)
        {
            dispatcher.Enqueue(HandOver);
        }

        EngineLoop.Step(1f / 60f);
    }
}
