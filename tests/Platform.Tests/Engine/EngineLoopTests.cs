/*
 * Drives the static engine loop frame by frame with EngineLoop.Step and checks what a frame does:
 * deliver queued string messages, run updates and phase handlers in a fixed order, and log
 * messages nobody takes. Small components and handlers write what happens to them into lists,
 * which the tests compare after the step. Loop, clock, log level and random source are shared by
 * the whole process, so the constructor resets them before each test and the "Engine" collection
 * keeps its tests from running at the same time.
 */
using Platform.Engine;

namespace PlatformTests.Engine;

[Collection("Engine")]
public sealed class EngineLoopTests
{
    public EngineLoopTests() => EngineLoop.ResetForTests();

    private sealed class Receiver : Component
    {
        /// <summary>
        /// Thread and frame are noted at the moment of the call, so a message delivered directly on
        /// a sender's thread would give itself away.
        /// </summary>
        public List<(string? Text, int Thread, int Frame)> Received { get; } = new();

        // Called by name through string messages.
        public void OnHostMessage(string text) => Received.Add((text, Environment.CurrentManagedThreadId, GameClock.FrameCount));
    }

    [Fact]
    public void StringMessagesFromOtherThreadsArriveOnTheMainThreadInTheNextFrame()
    {
        var receiver = new SceneObject("QKGameManager").AddComponent<Receiver>();
        var senders = Enumerable.Range(0, 4)
            .Select(i => new Thread(() => EngineLoop.SendMessage("QKGameManager", "OnHostMessage", $"m{i}")))
            .ToArray();

        foreach (var sender in senders)
        {
            sender.Start();
        }

        // Once the threads are joined, all four messages have been sent. The empty list that
        // follows therefore proves that sending only queues, and not that a sender was late.
        foreach (var sender in senders)
        {
            sender.Join();
        }

        Assert.Empty(receiver.Received);
        EngineLoop.Step(0.1f);

        // Sorted, because the order in which four threads get to send is not fixed: m2, m0, m3, m1
        // is just as valid.
        Assert.Equal(new[] { "m0", "m1", "m2", "m3" }, receiver.Received.Select(r => r.Text).Order());
        Assert.All(receiver.Received, r => Assert.Equal(EngineLoop.MainThreadId, r.Thread));
        Assert.All(receiver.Received, r => Assert.Equal(1, r.Frame));
    }

    /// <summary>
    /// Recorders and phase handlers add to the same list, so its order is the order of the calls
    /// within the frame.
    /// </summary>
    private sealed class FrameRecorder(List<string> frame, string name) : Component
    {
        protected override void OnUpdate() => frame.Add(name + " update");

        protected override void OnLateUpdate() => frame.Add(name + " late");
    }

    [Fact]
    public void LateUpdatesRunAfterEveryUpdateOfTheFrameAndBeforeTheRender()
    {
        var frame = new List<string>();
        var first = new SceneObject("First").AddComponent(new FrameRecorder(frame, "first"));
        new SceneObject("Second").AddComponent(new FrameRecorder(frame, "second"));
        EngineLoop.AddPhaseHandler(FramePhase.Input, () => frame.Add("input"));
        EngineLoop.AddPhaseHandler(FramePhase.TaskContinuations, () => frame.Add("continuations"));
        EngineLoop.AddPhaseHandler(FramePhase.WindowUpdate, () => frame.Add("windows"));
        EngineLoop.AddPhaseHandler(FramePhase.Render, () => frame.Add("render"));
        // With a delay of zero the call still falls in the coming frame, after the updates of both
        // components and before the task continuations.
        first.InvokeAfter(() => frame.Add("invoke"), 0f);

        EngineLoop.Step(0.1f);
        Assert.Equal(
            new[] { "input", "first update", "second update", "invoke", "continuations", "windows", "first late", "second late", "render" },
            frame);

        // A disabled component sits out its late update too; one attached in a late update starts in the next frame.
        frame.Clear();
        first.Enabled = false;
        // This handler joins the earlier one of the same phase. Its component appears before the
        // late updates, yet "new" must be missing from the list.
        EngineLoop.AddPhaseHandler(FramePhase.WindowUpdate, () => new SceneObject("Late").AddComponent(new FrameRecorder(frame, "new")));
        EngineLoop.Step(0.1f);
        Assert.Equal(new[] { "input", "second update", "continuations", "windows", "second late", "render" }, frame);
    }

    [Fact]
    public void AMessageWithoutReceiverIsLoggedAndDropped()
    {
        using var log = new MemoryLogSink();
        // Gives the second message an object to find, so that only the method name is wrong.
        new SceneObject("QKGameManager").AddComponent<Receiver>();

        EngineLoop.SendMessage("Nobody", "OnHostMessage", "x");
        EngineLoop.SendMessage("QKGameManager", "NoSuchMethod", "x");
        EngineLoop.Step(0.1f);

        Assert.True(log.Contains("no object named Nobody", LogLevel.Warning));
        Assert.True(log.Contains("has no receiver for NoSuchMethod", LogLevel.Warning));
    }

    [Fact]
    public void ResetBringsBackTheDefaultsTestsRelyOn()
    {
        // Each setting is moved away from its default first; otherwise the checks after the reset
        // would pass even if it did nothing.
        EngineLog.MinimumLevel = LogLevel.Error;
        EngineRandom.SetSource(() => 1f);
        GameClock.TimeScale = 0f;
        new SceneObject("left over");

        EngineLoop.ResetForTests();

        Assert.Equal(LogLevel.Debug, EngineLog.MinimumLevel);
        // The planted source only returns 1, so a single draw below 1 among the twenty shows that
        // it is gone.
        Assert.Contains(Enumerable.Range(0, 20).Select(_ => EngineRandom.Value), v => v < 1f);
        Assert.Equal(1f, GameClock.TimeScale);
        Assert.Null(SceneObject.Find("left over"));
        Assert.Equal(RuntimePlatformKind.Editor, AppInfo.Platform);
    }
}
