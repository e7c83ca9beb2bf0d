/*
 * Drives MainThreadTasks with an EngineLoop that is stepped by hand, so the frame in which a
 * continuation runs can be checked exactly. Where another thread takes part, its finishing time is
 * unknown, and StepUntil keeps stepping for up to 10,000 frames, yielding between them. The loop
 * and GameClock are static state, which is why the constructor resets the loop before each test
 * and the class belongs to the "Engine" collection.
 */
using Platform.Engine;
using Platform.Tasks;

namespace PlatformTests.Tasks;

[Collection("Engine")]
public sealed class MainThreadTasksTests
{
    /// <summary>
    /// The frame numbers expected below, such as 1 after the first Step, count from this reset.
    /// </summary>
    public MainThreadTasksTests() => EngineLoop.ResetForTests();

    [Fact]
    public void AFrameYieldNeverCompletesInlineAndResumesOnTheMainThreadNextFrame()
    {
        var log = new List<string>();
        (int Thread, int Frame)? resumed = null;

        // Called on the main thread, the body runs at once up to its first await, so "before" is
        // logged before any Step.
        var task = MainThreadTasks.RunOnMainThread(async () =>
        {
            log.Add("before");
            await MainThreadTasks.NextFrame();
            resumed = (Environment.CurrentManagedThreadId, GameClock.FrameCount);
            log.Add("after");
        });

        Assert.Equal(new[] { "before" }, log);
        Assert.False(task.IsCompleted);
        EngineLoop.Step(0.1f);

        Assert.Equal(new[] { "before", "after" }, log);
        Assert.Equal((EngineLoop.MainThreadId, 1), resumed);
        Assert.True(task.IsCompletedSuccessfully);
    }

    private sealed class StartsWork : Component
    {
        public int? ResumedOn { get; private set; }

        public int? WorkedOn { get; private set; }

        /// <summary>
        /// Start methods cannot be awaited here, so the work is launched and its task let go with
        /// Forget.
        /// </summary>
        protected override void OnStart() => Work().Forget();

        private async Task Work()
        {
            // This plain await resumes through the context captured when the frame called OnStart.
            // Adding ConfigureAwait(false) would let ResumedOn be set on a worker thread.
            await Task.Run(() => WorkedOn = Environment.CurrentManagedThreadId);
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void AnAwaitStartedInsideAFrameResumesOnTheMainThreadAfterWorkOnAnotherThread()
    {
        var component = new SceneObject("worker").AddComponent<StartsWork>();

        Assert.True(EngineLoop.StepUntil(() => component.ResumedOn is not null, maxFrames: 10_000, betweenFrames: () => Thread.Yield()));

        Assert.NotEqual(EngineLoop.MainThreadId, component.WorkedOn);
        Assert.Equal(EngineLoop.MainThreadId, component.ResumedOn);
    }

    /// <summary>
    /// At scale 0.5 a half-second step adds 0.25 game seconds, so 2 seconds take 8 frames. A delay
    /// of 0 still needs one frame, even with the clock stopped.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, 4)]
    [InlineData(0.5f, 2, 8)]
    [InlineData(0f, 0, 1)]
    public void GameTimeDelaysFollowTheScaledClockAndNeverEndBeforeTheNextFrame(float timeScale, double seconds, int framesOfHalfASecond)
    {
        GameClock.TimeScale = timeScale;
        var delay = MainThreadTasks.DelayGameSeconds(seconds);
        Assert.False(delay.IsCompleted);

        // Runs one step fewer than expected, checking that the delay is still pending; in the
        // one-frame row it does not run at all.
        for (var frame = 1; frame < framesOfHalfASecond; frame++)
        {
            EngineLoop.Step(0.5f);
            Assert.False(delay.IsCompleted, $"done early at frame {frame}");
        }

        EngineLoop.Step(0.5f);
        Assert.True(delay.IsCompletedSuccessfully);
    }

    private sealed class AsksForNoDelay : Component
    {
        public List<(int Asked, int Resumed)> Runs { get; } = new();

        protected override void OnUpdate()
        {
            // Resume adds its entry before its first await, so the next update already finds one
            // run and does not start another.
            if (Runs.Count == 0)
            {
                Resume(GameClock.FrameCount).Forget();
            }
        }

        private async Task Resume(int asked)
        {
            // The -1 stands until the delay ends, so a delay that never resumed would show up as
            // (1, -1).
            Runs.Add((asked, -1));
            await MainThreadTasks.DelayGameSeconds(0);
            Runs[0] = (asked, GameClock.FrameCount);
        }
    }

    [Fact]
    public void ADelayOfNoTimeAskedForEarlyInAFrameStillEndsInTheNextFrame()
    {
        var component = new SceneObject("asker").AddComponent<AsksForNoDelay>();

        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);

        // Asked in frame 1, resumed in frame 2: a request made during the update must not be met
        // later in that same frame.
        Assert.Equal(new[] { (1, 2) }, component.Runs);
    }

    [Fact]
    public void RealTimeDelaysRunWhileGameTimeStands()
    {
        GameClock.TimeScale = 0f;
        var real = MainThreadTasks.DelayRealSeconds(1);
        var game = MainThreadTasks.DelayGameSeconds(1);

        // Real time here is the unscaled step, not the wall clock: two steps of 0.5 make the full
        // second, while the game delay gains nothing at scale 0.
        EngineLoop.Step(0.5f);
        Assert.False(real.IsCompleted);
        EngineLoop.Step(0.5f);

        Assert.True(real.IsCompletedSuccessfully);
        Assert.False(game.IsCompleted);
    }

    [Fact]
    public async Task WorkFromAnotherThreadRunsOnTheMainThreadInTheNextTaskStep()
    {
        int? ranOn = null;
        Task<int> result = null!;
        var caller = new Thread(() => result = MainThreadTasks.RunOnMainThread(async () =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            await MainThreadTasks.NextFrame();
            return 42;
        }));
        caller.Start();
        // Join ensures that result is assigned before it is used. The body has only been queued by
        // then, so ranOn is still null until the next Step.
        caller.Join();

        Assert.Null(ranOn);
        EngineLoop.Step(0.1f);
        Assert.Equal(EngineLoop.MainThreadId, ranOn);
        Assert.True(EngineLoop.StepUntil(() => result.IsCompleted, maxFrames: 10_000, betweenFrames: () => Thread.Yield()));
        Assert.Equal(42, await result);
    }

    [Fact]
    public void AFailingContinuationIsLoggedAndTheRestOfTheQueueStillRuns()
    {
        using var log = new MemoryLogSink();
        var ran = false;

        MainThreadTasks.Post(() => throw new InvalidOperationException("broken continuation"));
        MainThreadTasks.Post(() => ran = true);
        // This failure happens after an await, inside a task that nobody observes, so it reaches
        // the log only through Forget.
        MainThreadTasks.RunOnMainThread(async () =>
        {
            await MainThreadTasks.NextFrame();
            throw new InvalidOperationException("broken async step");
        }).Forget();
        EngineLoop.Step(0.1f);

        Assert.True(ran);
        Assert.True(log.Contains("broken continuation", LogLevel.Error));
        Assert.True(log.Contains("broken async step", LogLevel.Error));
    }

    [Fact]
    public void ACancelledDelayEndsAsCancelledOnTheMainThread()
    {
        using var cancel = new CancellationTokenSource();
        int? resumedOn = null;
        var waiting = MainThreadTasks.RunOnMainThread(async () =>
        {
            try
            {
                await MainThreadTasks.DelayGameSeconds(60, cancel.Token);
            }
            catch (OperationCanceledException)
            {
                resumedOn = Environment.CurrentManagedThreadId;
            }
        });

        // Cancelling from another thread must not run the catch block there; the continuation
        // still waits for the loop.
        new Thread(cancel.Cancel).Start();
        Assert.True(EngineLoop.StepUntil(() => waiting.IsCompleted, maxFrames: 10_000, betweenFrames: () => Thread.Yield()));

        Assert.Equal(EngineLoop.MainThreadId, resumedOn);
        // Shows that the wait ended through the cancellation and not because 60 game seconds had
        // passed.
        Assert.True(GameClock.Time < 60);
    }
}
