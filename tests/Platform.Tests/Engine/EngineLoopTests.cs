/*
 * Checks how EngineLoop delivers string messages to components and what ResetForTests restores.
 * SendMessage only queues a message; the next Step looks up the scene object and method by name
 * and calls it on the main thread. The loop, clock, log and scene are static, so the constructor
 * resets them before each test.
 */
using Platform.Engine;

namespace PlatformTests.Engine;

/// <summary>
/// xUnit runs classes of one collection one after another, which keeps the engine tests from
/// disturbing each other's static state.
/// </summary>
[Collection("Engine")]
public sealed class EngineLoopTests
{
    public EngineLoopTests() => EngineLoop.ResetForTests();

    private sealed class Receiver : Component
    {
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

        foreach (var sender in senders)
        {
            sender.Join();
        }

        // All senders have finished, yet nothing has arrived: delivery waits for the next Step.
        Assert.Empty(receiver.Received);
        EngineLoop.Step(0.1f);

        // Sorted first, because the order in which four threads get to send is not fixed.
        Assert.Equal(new[] { "m0", "m1", "m2", "m3" }, receiver.Received.Select(r => r.Text).Order());
        Assert.All(receiver.Received, r => Assert.Equal(EngineLoop.MainThreadId, r.Thread));
        // The reset puts the frame count back to 0, so the first Step is frame 1.
        Assert.All(receiver.Received, r => Assert.Equal(1, r.Frame));
    }

    [Fact]
    public void AMessageWithoutReceiverIsLoggedAndDropped()
    {
        using var log = new MemoryLogSink();
        new SceneObject("QKGameManager").AddComponent<Receiver>();

        // One message lacks its object, the other its method. Neither may throw; each leaves its
        // own warning.
        EngineLoop.SendMessage("Nobody", "OnHostMessage", "x");
        EngineLoop.SendMessage("QKGameManager", "NoSuchMethod", "x");
        EngineLoop.Step(0.1f);

        Assert.True(log.Contains("no object named Nobody", LogLevel.Warning));
        Assert.True(log.Contains("has no receiver for NoSuchMethod", LogLevel.Warning));
    }

    [Fact]
    public void ResetBringsBackTheDefaultsTestsRelyOn()
    {
        EngineLog.MinimumLevel = LogLevel.Error;
        EngineRandom.SetSource(() => 1f);
        GameClock.TimeScale = 0f;
        new SceneObject("left over");

        EngineLoop.ResetForTests();

        Assert.Equal(LogLevel.Debug, EngineLog.MinimumLevel);
        // The source set above gives 1 every time, so a single value below 1 among the twenty
        // proves that it was replaced.
        Assert.Contains(Enumerable.Range(0, 20).Select(_ => EngineRandom.Value), v => v < 1f);
        Assert.Equal(1f, GameClock.TimeScale);
        Assert.Null(SceneObject.Find("left over"));
        Assert.Equal(RuntimePlatformKind.Editor, AppInfo.Platform);
    }
}
