using Platform.Framework;
using Platform.Tasks;

namespace GameMain;

/// <summary>The last launcher procedure: the game runs from here on; the loading window stays until the game hides it.</summary>
public sealed class ProcedureStartGame : ProcedureBase
{
    public override bool UseNativeDialog { get; }

    protected override void OnEnter(IProcedureOwner owner) => StartGame().Forget();

    private static async Task StartGame() => await MainThreadTasks.NextFrame();
}
