using Platform.Framework;

namespace GameMain;

/// <summary>Shows nothing and passes straight on to the SDK initialisation at its first update.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    public override bool UseNativeDialog => true;

    protected override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(owner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureInitSDK>(owner);
    }
}
