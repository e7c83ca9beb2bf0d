/*
 * Checks Headless.Run, which takes parsed options and a callback that fills the scene, runs the
 * frames and returns an exit code. The tests create their components inside the callback and
 * afterwards read the engine's static clock, screen and store, so these must not be reset before
 * the asserts.
 */
using System.Collections;
using Desktop;
using Platform.Engine;

namespace DesktopTests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

[Collection("Engine")]
public sealed class HeadlessTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("headless-").FullName;

    public HeadlessTests() => EngineLoop.ResetForTests();

    public void Dispose()
    {
        // The store is taken off its file before the folder holding it is deleted.
        EngineStore.Open(null);
        Directory.Delete(_data, recursive: true);
    }

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void OnUpdate()
        {
            Updates++;
            EngineStore.SetInt("updates", Updates);
        }
    }

    [Fact]
    public void AFixedStepRunAdvancesOneSixtiethPerFrameAndKeepsItsStoreInTheDataFolder()
    {
        Counter? counter = null;
        var options = DesktopOptions.Parse(new[] { "--headless", "--fixed-step", "--frames", "30", "--size", "800x600", "--data", _data });

        // The callback runs before the first frame, or the counter would miss updates and end
        // below 30.
        var code = Headless.Run(options, () => counter = new SceneObject("counter").AddComponent<Counter>());

        Assert.Equal(0, code);
        Assert.Equal(30, counter!.Updates);
        Assert.Equal(30, GameClock.FrameCount);
        // 30 steps of 1/60 second.
        Assert.Equal(0.5, GameClock.Time, 4);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal(_data, AppInfo.DataPath);

        // Opening the file afresh proves that the count reached the data folder under
        // StoreFileName.
        EngineStore.Open(null);
        EngineStore.Open(Path.Combine(_data, Headless.StoreFileName));
        Assert.Equal(30, EngineStore.GetInt("updates"));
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
        var started = DateTime.UtcNow;
        // No --frames here, so the run lasts until the routine calls Quit.
        var options = DesktopOptions.Parse(new[] { "--headless", "--data", _data });

        var code = Headless.Run(options, () =>
        {
            var quitter = new SceneObject("quitter").AddComponent<Quitter>();
            quitter.StartRoutine(quitter.QuitAfterRealSeconds(0.25f));
        });

        var elapsed = DateTime.UtcNow - started;
        Assert.Equal(0, code);
        Assert.InRange(GameClock.RealTime, 0.25, elapsed.TotalSeconds + 0.01);
        // A quarter second at about 60 frames a second is some 15 frames; the wide range allows
        // for a slow machine but not for an unpaced loop.
        Assert.InRange(GameClock.FrameCount, 2, 60);
    }
}
