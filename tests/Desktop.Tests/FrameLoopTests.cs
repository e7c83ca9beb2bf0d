using System.Collections;
using System.Numerics;
using Desktop;
using Desktop.Window;
using Platform.Engine;
using Platform.Ui;

namespace DesktopTests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

[Collection("Engine")]
public sealed class FrameLoopTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("frame-loop-").FullName;

    public FrameLoopTests() => EngineLoop.ResetForTests();

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>Counts its updates and keeps the count in the store.</summary>
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void OnUpdate()
        {
            // The count goes up before it is stored, so the store holds the number of the update
            // that just ran.
            Updates++;
            EngineStore.SetInt("updates", Updates);
        }
    }

    [Fact]
    public void AFixedStepRunAdvancesOneSixtiethPerFrameAndWritesTheStoreEachFrame()
    {
        var store = Path.Combine(_data, "store.json");
        EngineStore.Open(store);
        var counter = new SceneObject("counter").AddComponent<Counter>();
        var options = DesktopOptions.Parse(new[] { "--headless", "--fixed-step", "--frames", "30", "--data", _data });
        var loop = new FrameLoop(options, new UiRoot(), window: null);
        var updatesAtFrameEnd = new List<int>();
        // The event comes after the frame's updates: a list of 1 to 30 shows exactly one update
        // before each call.
        loop.FrameEnded += _ => updatesAtFrameEnd.Add(counter.Updates);

        loop.Run();

        Assert.Equal(30, loop.Frames);
        Assert.Equal(Enumerable.Range(1, 30), updatesAtFrameEnd);
        Assert.Equal(30, GameClock.FrameCount);
        // 30 frames of 1/60 second make 0.5 seconds, whatever time the run really took.
        Assert.Equal(0.5, GameClock.Time, 4);

        // The store is pointed away from the file and then opened on it again, so the 30 below
        // comes from what the run wrote.
        EngineStore.Open(null);
        EngineStore.Open(store);
        Assert.Equal(30, EngineStore.GetInt("updates"));
    }

    [Fact]
    public void TheUiLaysItselfOutOnTheEnginesScreenWhoseSizeTheRunSets()
    {
        var root = new UiRoot(720, 1280);
        var canvas = root.AddCanvas(new Canvas("Test"));
        var button = canvas.Add(new Button("Tap"));
        var middle = new Vector2(0.5f, 0.5f);
        button.Place(middle, Vector2.Zero, new Vector2(100, 100));
        var taps = 0;
        button.OnClick.AddListener(() => taps++);
        var options = DesktopOptions.Parse(new[] { "--headless", "--fixed-step", "--frames", "2", "--size", "800x600", "--data", _data });
        var loop = new FrameLoop(options, root, window: null);
        loop.FrameEnded += frame =>
        {
            // With the root's own 720 x 1280 the button would span x 310 to 410 and y 590 to 690,
            // and a tap at (400, 300) would miss it.
            if (frame == 1)
            {
                // The middle of an 800 x 600 screen, not of the 720 x 1280 the root was made with.
                root.PointerDown(400, 300);
                root.PointerUp(400, 300);
            }
        };

        loop.Run();

        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal(1, taps);
        Screen.Width = 1000;
        // No frame runs after the width changes, yet the rectangle follows: 1000 / 2 - 50 = 450
        // across and 600 / 2 - 50 = 250 down.
        Assert.Equal(new UiRect(450, 250, 100, 100), button.ScreenRect);
    }

    private sealed class Quitter : Component
    {
        public IEnumerator QuitAfterRealSeconds(float seconds)
        {
            yield return new WaitRealSeconds(seconds);
            EngineLoop.Quit();
        }
    }

    [Fact]
    public void TheRealTimeClockFollowsTheWallClockUntilTheApplicationQuits()
    {
        // Taken before anything is set up, so the elapsed time can serve as an upper bound for the
        // engine's clock.
        var started = DateTime.UtcNow;
        // Without --frames the run has no limit; the routine's Quit is what ends it.
        var options = DesktopOptions.Parse(new[] { "--headless", "--data", _data });
        var quitter = new SceneObject("quitter").AddComponent<Quitter>();
        quitter.StartRoutine(quitter.QuitAfterRealSeconds(0.25f));

        var loop = new FrameLoop(options, new UiRoot(), window: null);
        loop.Run();

        var elapsed = DateTime.UtcNow - started;
        Assert.True(EngineLoop.QuitRequested);
        Assert.InRange(GameClock.RealTime, 0.25, elapsed.TotalSeconds + 0.01);
        // Paced at about 60 frames a second: a quarter second is some frames, not thousands.
        Assert.InRange(loop.Frames, 2, 60);
    }

    [Fact]
    public void AMinimisedWindowIsNotDrawnButItsEventsAreReadEachFrame()
    {
        var window = new FakeWindow();
        var options = DesktopOptions.Parse(new[] { "--fixed-step", "--frames", "6", "--data", _data });
        var loop = new FrameLoop(options, new UiRoot(), window);
        var engineFrames = new List<int>();
        loop.FrameEnded += frame =>
        {
            engineFrames.Add(GameClock.FrameCount);
            window.Calls.Add("|");
            window.IsMinimised = frame is >= 2 and < 5;
        };

        loop.Run();

        Assert.Equal(6, loop.Frames);
        Assert.Equal(Enumerable.Range(1, 6), engineFrames);
        Assert.Equal(
            "input draw | input draw | poll | poll | poll | input draw |",
            string.Join(" ", window.Calls));
    }

    [Fact]
    public void AMinimisedWindowRunsAboutSixtyFramesASecondAndAClosedOneEndsTheLoopAfterItsFrame()
    {
        var window = new FakeWindow { IsMinimised = true };
        var options = DesktopOptions.Parse(new[] { "--fixed-step", "--data", _data });
        var loop = new FrameLoop(options, new UiRoot(), window);
        var started = DateTime.UtcNow;
        loop.FrameEnded += frame => window.CloseAtNextEvents = frame == 11;

        loop.Run();

        var elapsed = DateTime.UtcNow - started;
        Assert.True(loop.Stopped);
        Assert.Equal(12, loop.Frames);
        Assert.DoesNotContain("draw", window.Calls);
        // The window paces nothing while minimised: twelve frames take about a fifth of a second, not a moment.
        Assert.InRange(elapsed.TotalSeconds, 0.15, 5);
    }
}
