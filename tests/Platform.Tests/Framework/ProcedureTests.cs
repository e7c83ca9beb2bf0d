/*
 * Checks the procedure state machine: when states are initialised, entered, updated and left, and
 * which set-ups or changes it refuses. The nested procedures derive from `Recording`, which writes
 * each callback with its frame number to the shared `Calls` list. Tests initialise
 * `ProcedureModule` with types, step the engine by hand and compare the list. `Launch` drives the
 * transitions from its own update, either back into itself or on to `Splash`.
 */
using Platform.Engine;
using Platform.Framework;

namespace PlatformTests.Framework;

[Collection("Engine")]
public sealed class ProcedureTests
{
    /// <summary>
    /// Static because the module is given types rather than instances, so the procedures have no
    /// reference to the running test. The constructor must clear it, or entries from an earlier
    /// test would remain.
    /// </summary>
    private static readonly List<string> Calls = new();

    public ProcedureTests()
    {
        EngineLoop.ResetForTests();
        Calls.Clear();
    }

    private abstract class Recording : ProcedureBase
    {
        public int Entries { get; private set; }

        public (float Game, float Real) LastElapsed { get; private set; }

        protected string Name => GetType().Name;

        protected internal override void OnInit(IProcedureOwner owner) => Calls.Add($"{Name}.init");

        protected internal override void OnEnter(IProcedureOwner owner)
        {
            Entries++;
            Calls.Add($"{Name}.enter@{GameClock.FrameCount}");
        }

        protected internal override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
        {
            // Keeps just the latest pair, so a test must read it before stepping further.
            LastElapsed = (elapseSeconds, realElapseSeconds);
            Calls.Add($"{Name}.update@{GameClock.FrameCount}");
        }

        protected internal override void OnLeave(IProcedureOwner owner, bool isShutdown) => Calls.Add($"{Name}.leave");
    }

    private sealed class Launch : Recording
    {
        public bool Retry { get; set; }

        protected internal override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
        {
            // Records the update before asking for a change, so the log shows update, then leave,
            // then enter.
            base.OnUpdate(owner, elapseSeconds, realElapseSeconds);
            if (Retry)
            {
                // Cleared before the change, because the same instance is entered again and would
                // otherwise re-enter itself on its next update.
                Retry = false;
                ChangeState<Launch>(owner);
            }
            else
            {
                ChangeState<Splash>(owner);
            }
        }
    }

    private sealed class Splash : Recording
    {
    }

    private sealed class NotRegistered : Recording
    {
    }

    [Fact]
    public void TheEntranceIsEnteredAtTheEndOfTheFirstFrameAndUpdatedFromTheNext()
    {
        ProcedureModule.Initialize(typeof(Launch), new[] { typeof(Launch), typeof(Splash) });
        Assert.Equal(new[] { "Launch.init", "Splash.init" }, Calls);
        Assert.Null(ProcedureModule.CurrentProcedure);

        EngineLoop.Step(0.1f);
        Assert.IsType<Launch>(ProcedureModule.CurrentProcedure);
        Assert.Equal("Launch.enter@1", Calls[^1]);

        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);
        // Frame 1 enters `Launch` without updating it. Frame 2 updates it, and its change leaves
        // it and enters `Splash` in that same frame; `Splash` gets its first update in frame 3.
        Assert.Equal(
            new[] { "Launch.init", "Splash.init", "Launch.enter@1", "Launch.update@2", "Launch.leave", "Splash.enter@2", "Splash.update@3" },
            Calls);
    }

    [Fact]
    public void ChangingToTheCurrentTypeLeavesAndEntersTheSameInstanceAgain()
    {
        ProcedureModule.Initialize(typeof(Launch), new[] { typeof(Launch), typeof(Splash) });
        var launch = ProcedureModule.GetProcedure<Launch>();
        launch.Retry = true;

        EngineLoop.Step(0.1f);
        EngineLoop.Step(0.1f);

        Assert.Same(launch, ProcedureModule.CurrentProcedure);
        Assert.Equal(2, launch.Entries);
        // Skips the two init entries and the first enter, leaving what frame 2 did.
        Assert.Equal(new[] { "Launch.update@2", "Launch.leave", "Launch.enter@2" }, Calls.Skip(3));
    }

    [Fact]
    public void UpdatesGetTheFramesGameAndRealSeconds()
    {
        ProcedureModule.Initialize(typeof(Splash), new[] { typeof(Splash) });
        EngineLoop.Step(0.1f);
        GameClock.TimeScale = 0.5f;

        EngineLoop.Step(0.25f);

        // At scale 0.5 a frame of 0.25 real seconds passes 0.125 game seconds.
        Assert.Equal((0.125f, 0.25f), ProcedureModule.GetProcedure<Splash>().LastElapsed);
    }

    [Fact]
    public void BadConfigurationsAndEarlyOrUnknownChangesAreRefused()
    {
        // Refused in turn: an entrance missing from the list, a type listed twice, and a type that
        // is no procedure.
        Assert.Throws<ArgumentException>(() => ProcedureModule.Initialize(typeof(Launch), new[] { typeof(Splash) }));
        Assert.Throws<ArgumentException>(() => ProcedureModule.Initialize(typeof(Splash), new[] { typeof(Splash), typeof(Splash) }));
        Assert.Throws<ArgumentException>(() => ProcedureModule.Initialize(typeof(Splash), new[] { typeof(Splash), typeof(string) }));

        ProcedureModule.Initialize(typeof(Splash), new[] { typeof(Splash) });
        // No procedure is current until the first frame has run, so a change is refused even to a
        // registered type.
        Assert.Throws<InvalidOperationException>(() => ProcedureModule.ChangeState<Splash>());
        EngineLoop.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => ProcedureModule.ChangeState(typeof(NotRegistered)));
        // A refused change leaves the current procedure in place.
        Assert.IsType<Splash>(ProcedureModule.CurrentProcedure);
    }
}
