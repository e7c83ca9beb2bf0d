using GameMain;
using Platform.Engine;
using ProcedureModule = Platform.Framework.ProcedureModule;
using Shell;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class ProcedureChainTests : LauncherTestBase
{
    /// <summary>
    /// Paired by position with ProcedureNames: Step&lt;byte&gt; is the launch and Step&lt;sbyte&gt;
    /// the splash, so the order matters.
    /// </summary>
    private static readonly Type[] Steps =
    {
        typeof(Step<byte>), typeof(Step<sbyte>), typeof(Step<short>), typeof(Step<ushort>), typeof(Step<int>),
        typeof(Step<uint>), typeof(Step<long>), typeof(Step<ulong>), typeof(Step<float>), typeof(Step<double>),
        typeof(Step<decimal>), typeof(Step<char>), typeof(Step<bool>), typeof(Step<string>),
    };

    /// <summary>
    /// Each type argument makes a distinct type from one body, as the chain tells its procedures
    /// apart by type.
    /// </summary>
    private sealed class Step<TMark> : ProcedureBase
    {
        public int Entries { get; private set; }

        public override bool UseNativeDialog => true;

        protected override void OnEnter(Platform.Framework.IProcedureOwner owner) => Entries++;
    }

    [Fact]
    public void The_chain_is_made_of_the_named_procedures_and_enters_the_launch_at_the_end_of_the_first_frame()
    {
        var byName = LauncherProcedures.ProcedureNames.Zip(Steps).ToDictionary(p => p.First, p => p.Second);

        LauncherProcedures.Start(name => byName.GetValueOrDefault(name));

        Assert.Equal(14, LauncherProcedures.ProcedureNames.Distinct().Count());
        // Start only schedules the entrance; no procedure is current until a frame has run.
        Assert.Null(ProcedureModule.CurrentProcedure);
        EngineLoop.Step(0.016f);
        var launch = Assert.IsType<Step<byte>>(ProcedureModule.CurrentProcedure);
        Assert.Same(byName[LauncherProcedures.Entrance], launch.GetType());
        Assert.Equal(1, launch.Entries);

        ProcedureModule.ChangeState(byName["ProcedureSplash"]);
        Assert.IsType<Step<sbyte>>(ProcedureModule.CurrentProcedure);
    }

    [Fact]
    public void Procedures_missing_from_the_build_are_named_and_nothing_starts()
    {
        // The splash resolves to string, which is not a procedure, and is reported just like the
        // names that resolve to null.
        var error = Assert.Throws<InvalidOperationException>(() =>
            LauncherProcedures.Start(name => name == "ProcedureLaunch" ? typeof(Step<byte>) : name == "ProcedureSplash" ? typeof(string) : null));

        Assert.StartsWith("launcher procedures not in this build: ProcedureSplash, ProcedureInitSDK,", error.Message);
        Assert.EndsWith("ProcedureStartGame", error.Message);
        Assert.False(ProcedureModule.IsInitialized);
    }
}
