/*
 * Checks how NativeDispatcher carries actions from host threads to the engine's main thread.
 * Enqueue puts an action in a queue under a lock, and each EngineLoop.Step drains that queue on
 * the main thread while holding the same lock. The tests use real threads and step frames by hand,
 * so the frame in which an action runs can be stated exactly. Dispatcher, scene and clock are
 * global state, hence the reset before and after each test and the shared "Engine" collection.
 */
using Assets.Other.MXPASdk;
using Platform.Engine;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class NativeDispatcherTests : IDisposable
{
    private readonly MemoryLogSink _log;

    public NativeDispatcherTests()
    {
        ShellRuntime.ResetForTests();
        _log = new MemoryLogSink();
    }

    public void Dispose()
    {
        _log.Dispose();
        ShellRuntime.ResetForTests();
    }

    [Fact]
    public void A_host_thread_that_finds_no_dispatcher_only_queues_and_the_main_thread_makes_it()
    {
        var ran = new List<(string What, int Thread)>();

        // Both actions are queued before any dispatcher object exists. Join makes sure they are in
        // the queue before the scene is examined.
        var hostThread = new Thread(() =>
        {
            NativeDispatcher.Instance.Enqueue(() => ran.Add(("first", Environment.CurrentManagedThreadId)));
            NativeDispatcher.Instance.Enqueue(() => ran.Add(("second", Environment.CurrentManagedThreadId)));
        });
        hostThread.Start();
        hostThread.Join();

        Assert.Null(SceneObject.Find("NativeDispatcher"));
        // The first frame only creates the scene object; the queue is drained from the second
        // frame on, which is why ran is still empty after this step.
        EngineLoop.Step(1f / 60f);
        var made = SceneObject.Find("NativeDispatcher");
        Assert.NotNull(made);
        Assert.Empty(ran);
        EngineLoop.Step(1f / 60f);

        Assert.Equal(new[] { ("first", EngineLoop.MainThreadId), ("second", EngineLoop.MainThreadId) }, ran);
        // The object made by the loop must be the one Instance hands out, otherwise two
        // dispatchers could compete for the queue.
        Assert.Same(made, NativeDispatcher.Instance.Owner);
    }

    [Fact]
    public void Instance_lives_on_one_persistent_object_and_is_remade_after_destruction()
    {
        var first = NativeDispatcher.Instance;

        Assert.Same(first, NativeDispatcher.Instance);
        Assert.Equal("NativeDispatcher", first.Owner.Name);
        Assert.True(first.Owner.IsPersistent);
        Assert.Same(first.Owner, SceneObject.Find("NativeDispatcher"));

        // After destruction the old reference must not be handed out again, so Instance has to
        // notice the destroyed owner and build a new one.
        SceneObject.Destroy(first.Owner);
        var second = NativeDispatcher.Instance;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Action_from_a_host_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        var dispatcher = NativeDispatcher.Instance;
        EngineLoop.Step(0.016f);
        int? ranOn = null;

        Assert.True(OnOtherThread(() => dispatcher.Enqueue(() => ranOn = Environment.CurrentManagedThreadId)));

        // Enqueue has returned on the other thread, yet nothing has run: queueing never executes
        // the action on the caller's thread here.
        Assert.Null(ranOn);
        EngineLoop.Step(0.016f);
        Assert.Equal(EngineLoop.MainThreadId, ranOn);
    }

    [Fact]
    public void Empty_queue_drains_without_effect_and_leaves_the_lock_free()
    {
        var dispatcher = NativeDispatcher.Instance;
        EngineLoop.Step(0.016f);

        var ran = false;

        // If the empty drain had kept the lock, this Enqueue would block and the helper would
        // answer false after five seconds.
        Assert.True(OnOtherThread(() => dispatcher.Enqueue(() => ran = true)));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        EngineLoop.Step(0.016f);
        Assert.True(ran);
    }

    [Fact]
    public void Action_queued_by_the_main_thread_during_a_drain_runs_in_that_drain_after_the_earlier_ones()
    {
        var dispatcher = NativeDispatcher.Instance;
        var order = new List<string>();
        // The nested Enqueue runs on the thread that already holds the drain's lock, so the lock
        // must be re-entrant. The drain also has to look at the queue again after each action
        // rather than work through a snapshot: a runs, b was already waiting, and the appended
        // action comes third.
        dispatcher.Enqueue(() =>
        {
            order.Add("a");
            dispatcher.Enqueue(() => order.Add("appended by a"));
        });
        dispatcher.Enqueue(() => order.Add("b"));

        EngineLoop.Step(0.016f);

        Assert.Equal(new[] { "a", "b", "appended by a" }, order);
        // One frame was enough for all three actions.
        Assert.Equal(1, GameClock.FrameCount);
    }

    [Fact]
    public void Host_thread_that_enqueues_during_a_drain_waits_and_its_action_runs_next_frame()
    {
        var dispatcher = NativeDispatcher.Instance;
        var order = new List<string>();
        var hostAboutToEnqueue = new ManualResetEventSlim();
        var hostReturned = new ManualResetEventSlim();
        Thread? host = null;

        // An assertion that fails inside this action does not fail the test directly, because the
        // dispatcher catches and logs exceptions. It shows up later as a missing "drain" in the
        // order list.
        dispatcher.Enqueue(() =>
        {
            host = new Thread(() =>
            {
                hostAboutToEnqueue.Set();
                dispatcher.Enqueue(() => order.Add("host"));
                hostReturned.Set();
            });
            host.Start();
            Assert.True(hostAboutToEnqueue.Wait(TimeSpan.FromSeconds(5)));
            // The event only proves that the thread is about to call Enqueue. Waiting for its
            // state to become WaitSleepJoin proves that it has really stopped on the lock.
            Assert.True(SpinWait.SpinUntil(() => host.ThreadState.HasFlag(ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(5)));
            // The host thread is blocked on the lock the drain holds.
            Assert.False(hostReturned.IsSet);
            order.Add("drain");
        });

        EngineLoop.Step(0.016f);
        // The step releases the lock when the drain ends, and only then can the host thread
        // append. Joining it before the checks removes the race on hostReturned and guarantees
        // that its action is queued for the next step.
        host!.Join();

        Assert.True(hostReturned.IsSet);
        Assert.Equal(new[] { "drain" }, order);

        EngineLoop.Step(0.016f);
        Assert.Equal(new[] { "drain", "host" }, order);
    }

    [Fact]
    public void Actions_from_two_host_threads_keep_each_threads_order()
    {
        var dispatcher = NativeDispatcher.Instance;
        var ran = new List<(int Thread, int Index)>();
        const int perThread = 200;
        // The barrier releases both threads together, so that their Enqueue calls overlap.
        var start = new Barrier(2);

        Thread Appender(int id) => new(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // A for loop has one variable shared by all its closures; without this copy the
                // actions would read whatever value i had reached by the time of the drain.
                var index = i;
                dispatcher.Enqueue(() => ran.Add((id, index)));
            }
        });

        var one = Appender(1);
        var two = Appender(2);
        one.Start();
        two.Start();
        one.Join();
        two.Join();
        EngineLoop.Step(0.016f);

        // A lost append would make the count less than 400. The list itself needs no lock, as the
        // main thread alone adds to it during the step.
        Assert.Equal(2 * perThread, ran.Count);
        // How the two threads interleave is left open; each thread's own indexes must run from 0
        // to 199 in order.
        foreach (var id in new[] { 1, 2 })
        {
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.Thread == id).Select(r => r.Index));
        }
    }

    [Fact]
    public void Throwing_action_ends_the_drain_is_logged_and_the_rest_runs_next_frame_in_order()
    {
        var dispatcher = NativeDispatcher.Instance;
        var order = new List<string>();
        dispatcher.Enqueue(() => order.Add("first"));
        dispatcher.Enqueue(() => throw new InvalidOperationException("second failed"));
        dispatcher.Enqueue(() => order.Add("third"));
        dispatcher.Enqueue(() => order.Add("fourth"));

        EngineLoop.Step(0.016f);

        Assert.Equal(new[] { "first" }, order);
        Assert.True(_log.Contains("second failed", LogLevel.Error));

        // The lock was released: a host thread can append at once.
        Assert.True(OnOtherThread(() => dispatcher.Enqueue(() => order.Add("later"))));

        EngineLoop.Step(0.016f);
        // The failed action was taken off the queue before it ran, for otherwise it would throw
        // again and keep "third" from running. The actions behind it keep their places ahead of
        // the one appended later.
        Assert.Equal(new[] { "first", "third", "fourth", "later" }, order);
    }

    /// <summary>Runs the action on a thread of its own; answers whether it finished (it must not block on the lock).</summary>
    private static bool OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Join with a limit turns a blocked thread into a false result instead of a hanging test
        // run.
        return thread.Join(TimeSpan.FromSeconds(5));
    }
}
