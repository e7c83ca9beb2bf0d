/*
 * Checks how the event bus names, delivers and orders events. The names given to `EventIds.Get`
 * become integer ids, and sends by name or by id run the listeners synchronously, so a test can
 * read `_calls` straight after a send. Listeners append to that list, which makes its contents the
 * exact order of delivery. The constructor resets the engine before a test, because listeners live
 * in static state.
 */
using Platform.Engine;
using Platform.Framework;

namespace PlatformTests.Framework;

[Collection("Engine")]
public sealed class EventBusTests
{
    private readonly List<string> _calls = new();

    public EventBusTests() => EngineLoop.ResetForTests();

    [Fact]
    public void IdsAreStableByNameAcrossThreadsAndResets()
    {
        var ids = new int[64];
        // Races 64 first lookups of one name; a single distinct id must come out, so registration
        // has to be atomic.
        Parallel.For(0, ids.Length, i => ids[i] = EventIds.Get("StableByName"));
        var id = Assert.Single(ids.Distinct());

        EngineLoop.ResetForTests();

        Assert.Equal(id, EventIds.Get("StableByName"));
        Assert.NotEqual(id, EventIds.Get("stablebyname"));
        Assert.NotEqual(id, EventIds.Get("OtherName"));
        Assert.Equal("StableByName", EventIds.NameOf(id));
        Assert.Null(EventIds.NameOf(0));
    }

    [Fact]
    public void ASendByNameAndASendByIdReachTheSameListenersBeforeTheyReturn()
    {
        var id = EventIds.Get("RefreshVersion");
        EventBus.AddListener(id, () => _calls.Add("first"));
        EventBus.AddListener(id, () => _calls.Add("second"));

        EventBus.Send("RefreshVersion");
        Assert.Equal(new[] { "first", "second" }, _calls);

        EventBus.Send(id);
        Assert.Equal(new[] { "first", "second", "first", "second" }, _calls);
    }

    [Fact]
    public void ListenersGetTheArgumentsAsSentAndOnesThatDoNotFitAreSkipped()
    {
        using var log = new MemoryLogSink();
        var id = EventIds.Get("OnVideoCloseEvent");
        EventBus.AddListener<bool>(id, rewarded => _calls.Add($"bool {rewarded}"));
        EventBus.AddListener<string>(id, text => _calls.Add($"string {text ?? "null"}"));
        EventBus.AddListener(id, (object?[] args) => _calls.Add($"args {args.Length}"));

        EventBus.Send(id, true);
        EventBus.Send<string?>(id, null);
        EventBus.SendArgs(id, "a", 2);

        // With three listeners, `true` fits the bool and args ones, the null fits the string and
        // args ones, and `"a", 2` gives the string listener its first argument. One listener is
        // skipped per send, which makes the three warnings checked next.
        Assert.Equal(new[] { "bool True", "args 1", "string null", "args 1", "string a", "args 2" }, _calls);
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("OnVideoCloseEvent", StringComparison.Ordinal)));
    }

    [Fact]
    public void ChangesDuringASendTakeEffectForTheNextSendAndAFailingListenerDoesNotStopTheOthers()
    {
        using var log = new MemoryLogSink();
        var id = EventIds.Get("Changing");
        // Held in a variable so that the later removal passes the same delegate that was added.
        Action second = () => _calls.Add("second");
        Action added = () => _calls.Add("added");
        var changed = false;
        EventBus.AddListener(id, () =>
        {
            _calls.Add("first");
            if (!changed)
            {
                changed = true;
                EventBus.RemoveListener(id, second);
                EventBus.AddListener(id, added);
                throw new InvalidOperationException("listener failed");
            }
        });
        EventBus.AddListener(id, second);
        EventBus.AddListener(id, () => _calls.Add("third"));

        EventBus.Send(id);
        // The removal counts at once, so `second` is missed in the send under way, while `added`
        // waits for the next send.
        Assert.Equal(new[] { "first", "third" }, _calls);
        Assert.True(log.Contains("listener failed", LogLevel.Error));

        _calls.Clear();
        EventBus.Send(id);
        Assert.Equal(new[] { "first", "third", "added" }, _calls);
    }
}
