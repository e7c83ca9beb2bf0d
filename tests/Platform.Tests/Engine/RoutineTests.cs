/*
 * Checks how routines, iterators started on a component, are stepped by EngineLoop: when they
 * resume, what they may wait for and how they end. StartRoutine runs the iterator to its first
 * yield at once; each later EngineLoop.Step resumes it when its wait is over. The iterators are
 * local functions that write to the shared `_log`, so the order of its entries is the order of
 * execution. Time moves only through Step and Run, which makes the frame counts exact.
 */
using System.Collections;
using Platform.Engine;

namespace PlatformTests.Engine;

[Collection("Engine")]
public sealed class RoutineTests
{
    private readonly List<string> _log = new();

    public RoutineTests() => EngineLoop.ResetForTests();

    /// <summary>
    /// Empty because a routine only needs a component as its owner.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    [Fact]
    public void FirstStepRunsInsideTheStartCallThenOneStepPerFrame()
    {
        var host = NewHost();

        var handle = host.StartRoutine(Steps());

        Assert.Equal(new[] { "a" }, _log);
        EngineLoop.Step(0.1f);
        Assert.Equal(new[] { "a", "b" }, _log);
        EngineLoop.Step(0.1f);
        Assert.Equal(new[] { "a", "b", "c" }, _log);
        Assert.True(handle.IsDone);

        IEnumerator Steps()
        {
            _log.Add("a");
            yield return null;
            _log.Add("b");
            yield return null;
            _log.Add("c");
        }
    }

    [Fact]
    public void AWaitForTheEndOfTheFrameResumesAfterRenderingInTheSameFrame()
    {
        var host = NewHost();
        // Kept in a variable so that the same delegate is added and later removed.
        Action render = () => _log.Add("render " + GameClock.FrameCount);
        EngineLoop.AddPhaseHandler(FramePhase.Render, render);
        try
        {
            host.StartRoutine(Steps());
            EngineLoop.Step(0.1f);
            EngineLoop.Step(0.1f);
        }
        finally
        {
            EngineLoop.RemovePhaseHandler(FramePhase.Render, render);
        }

        // After two steps this is the number of the first one. With the count starting at 0 the
        // log reads step 0, render 1, step 1, render 2, step 2: the start call runs before any
        // frame, and each later step follows the rendering of its own frame.
        var first = GameClock.FrameCount - 1;
        Assert.Equal(new[] { "step " + (first - 1), "render " + first, "step " + first, "render " + (first + 1), "step " + (first + 1) }, _log);

        IEnumerator Steps()
        {
            var endOfFrame = new WaitForEndOfFrame();
            for (var i = 0; i < 3; i++)
            {
                _log.Add("step " + GameClock.FrameCount);
                yield return endOfFrame;
            }
        }
    }

    [Fact]
    public void NestedRoutineStartsAtOnceAndResumesItsParentInTheSameFrame()
    {
        var host = NewHost();

        host.StartRoutine(Parent());

        // Yielding an iterator runs its first step inside the same start call, before any frame.
        Assert.Equal(new[] { "parent 0", "child 0" }, _log);
        EngineLoop.Step(0.1f);
        // The child ends in frame 1 and the parent goes on in that frame; handing back costs no
        // extra frame.
        Assert.Equal(new[] { "parent 0", "child 0", "child 1", "parent 1" }, _log);

        IEnumerator Parent()
        {
            _log.Add($"parent {GameClock.FrameCount}");
            yield return Child();
            _log.Add($"parent {GameClock.FrameCount}");
        }

        IEnumerator Child()
        {
            _log.Add($"child {GameClock.FrameCount}");
            yield return null;
            _log.Add($"child {GameClock.FrameCount}");
        }
    }

    /// <summary>
    /// The wait is 2 s of game time and each frame adds 0.5 s times the scale: 0.5 s needs 4
    /// frames, 0.25 s needs 8 and 1 s needs 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    [InlineData(2f, 2)]
    public void GameTimeWaitFollowsTheScaledVirtualClock(float timeScale, int framesOfHalfASecond)
    {
        var host = NewHost();
        GameClock.TimeScale = timeScale;
        var handle = host.StartRoutine(Wait());

        // Runs all frames but the last, to prove that the wait does not end early.
        for (var frame = 1; frame < framesOfHalfASecond; frame++)
        {
            EngineLoop.Step(0.5f);
            Assert.False(handle.IsDone, $"done early at frame {frame}");
        }

        EngineLoop.Step(0.5f);
        Assert.True(handle.IsDone);

        static IEnumerator Wait()
        {
            yield return new WaitSeconds(2f);
        }
    }

    [Fact]
    public void RealTimeWaitRunsWhileGameTimeStands()
    {
        var host = NewHost();
        // A scale of 0 stops game time, so only the wait on real time can end.
        GameClock.TimeScale = 0f;
        var real = host.StartRoutine(Wait(new WaitRealSeconds(1f)));
        var game = host.StartRoutine(Wait(new WaitSeconds(1f)));

        EngineLoop.Step(0.5f);
        Assert.False(real.IsDone);
        EngineLoop.Step(0.5f);

        Assert.True(real.IsDone);
        Assert.False(game.IsDone);
        Assert.Equal(0, GameClock.Time);
        Assert.Equal(1, GameClock.RealTime, 6);

        static IEnumerator Wait(IWaitCondition wait)
        {
            yield return wait;
        }
    }

    [Fact]
    public void OneWaitInstanceYieldedTwiceWaitsItsFullTimeEachTime()
    {
        var host = NewHost();
        // One instance serves both yields, so it must start counting anew each time it is yielded.
        var wait = new WaitSeconds(1f);
        var handle = host.StartRoutine(Twice());

        // The first wait ends at 1.0 s and the second begins there, so at 1.5 s it is half done.
        // It ends at 2.0 s, within the next Run.
        EngineLoop.Run(1.5f, 0.5f);
        Assert.Equal(new[] { "first" }, _log);
        EngineLoop.Run(1f, 0.5f);
        Assert.Equal(new[] { "first", "second" }, _log);
        Assert.True(handle.IsDone);

        IEnumerator Twice()
        {
            yield return wait;
            _log.Add("first");
            yield return wait;
            _log.Add("second");
        }
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible.
    /// </summary>
    public enum Ending
    {
        RunsOut,
        StoppedByHandle,
        OwnerDestroyed,
        StopsItselfInItsStep,
        DestroysItsOwnerInItsStep,
        Throws,
    }

    [Theory]
    [InlineData(Ending.RunsOut)]
    [InlineData(Ending.StoppedByHandle)]
    [InlineData(Ending.OwnerDestroyed)]
    [InlineData(Ending.StopsItselfInItsStep)]
    [InlineData(Ending.DestroysItsOwnerInItsStep)]
    [InlineData(Ending.Throws)]
    public void CleanUpOfEveryNestedLevelRunsHoweverTheRoutineEnds(Ending ending)
    {
        using var log = new MemoryLogSink();
        var host = NewHost();
        // Declared before the start because Inner captures it. Inner reads it only after its first
        // yield, when StartRoutine has returned and the handle is set.
        RoutineHandle? handle = null;
        handle = host.StartRoutine(Outer());
        // Takes Inner past its first yield, where the endings that come from inside the routine
        // happen. The two from outside follow in the switch.
        EngineLoop.Step(0.1f);

        switch (ending)
        {
            case Ending.StoppedByHandle:
                host.StopRoutine(handle);
                break;
            case Ending.OwnerDestroyed:
                SceneObject.Destroy(host.Owner);
                break;
        }

        EngineLoop.Run(1f, 0.1f);

        Assert.True(handle.IsDone);
        var stoppedInStep = ending is Ending.StopsItselfInItsStep or Ending.DestroysItsOwnerInItsStep;
        // Only a routine stopped within its own step logs "step goes on"; the other endings skip
        // that entry. The inner clean-up comes before the outer one in all cases.
        var expected = new[] { "step goes on", "inner finally", "outer finally" }.Skip(stoppedInStep ? 0 : 1);

        // A routine stopped inside its own step finishes that step before its clean-up runs.
        Assert.Equal(expected, _log);
        Assert.Equal(ending == Ending.Throws, log.Contains("routine failed", LogLevel.Error));

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                _log.Add("outer finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                yield return null;
                switch (ending)
                {
                    case Ending.StopsItselfInItsStep:
                        host.StopRoutine(handle);
                        _log.Add("step goes on");
                        break;
                    case Ending.DestroysItsOwnerInItsStep:
                        SceneObject.Destroy(host.Owner);
                        _log.Add("step goes on");
                        break;
                    case Ending.Throws:
                        throw new InvalidOperationException("routine failed");
                }

                // Gives the stopped routines more steps to run, so their clean-up must come from
                // the stop and not from reaching the end.
                if (ending != Ending.RunsOut)
                {
                    yield return null;
                    yield return null;
                }
            }
            finally
            {
                _log.Add("inner finally");
            }
        }
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndTheOthersGoOn()
    {
        using var log = new MemoryLogSink();
        var host = NewHost();
        host.StartRoutine(Failing());
        var healthy = host.StartRoutine(Counting());

        // Three frames: the failing routine throws in the first, while the other needs all three
        // to finish.
        EngineLoop.Run(0.3f, 0.1f);

        Assert.True(log.Contains("broken step", LogLevel.Error));
        Assert.True(healthy.IsDone);
        Assert.Equal(new[] { "1", "2", "3" }, _log);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        IEnumerator Counting()
        {
            for (var i = 1; i <= 3; i++)
            {
                yield return null;
                _log.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    [Fact]
    public void YieldedTaskAndHandleResumeTheRoutineOnceTheyAreDone()
    {
        var host = NewHost();
        // Lets the test decide when the awaited task completes.
        var gate = new TaskCompletionSource();
        var first = host.StartRoutine(WaitTask());
        var second = host.StartRoutine(WaitHandle());

        // Five frames with the task still open must resume neither routine.
        EngineLoop.Run(0.5f, 0.1f);
        Assert.Empty(_log);

        gate.SetResult();
        // Two frames leave room for the second routine to notice the finished handle one frame
        // after the first has ended.
        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);

        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal(new[] { "task done", "handle done" }, _log);

        IEnumerator WaitTask()
        {
            yield return gate.Task;
            _log.Add("task done");
        }

        IEnumerator WaitHandle()
        {
            yield return first;
            _log.Add("handle done");
        }
    }
}
