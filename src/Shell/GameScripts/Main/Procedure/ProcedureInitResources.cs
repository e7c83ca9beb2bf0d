/*
 * Waits one second of game time behind a loading message and then moves on to preloading. The
 * delayed task only raises a flag; the state change itself is made by the next OnUpdate.
 */
using Platform.Engine;
using Platform.Framework;
using Platform.Tasks;

namespace GameMain;

/// <summary>The short pause taken when no remote update runs, before preloading.</summary>
public sealed class ProcedureInitResources : ProcedureBase
{
    private bool m_InitResourcesComplete;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(IProcedureOwner owner)
    {
        // Cleared before the delay starts, so a repeated entry waits again instead of leaving at
        // its first update.
        m_InitResourcesComplete = false;
        UILoadMgr.Show(UIDefine.UILoadUpdate, "初始化资源中...");
        OnInitResourcesComplete().Forget();
    }

    protected override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
    {
        if (m_InitResourcesComplete)
        {
            ChangeState<ProcedurePreload>(owner);
        }
    }

    private async Task OnInitResourcesComplete()
    {
        await MainThreadTasks.DelayGameSeconds(1.0);
        m_InitResourcesComplete = true;
        EngineLog.Info("Init resources complete.");
    }
}
