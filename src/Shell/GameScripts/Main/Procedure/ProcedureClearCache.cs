using Platform.Engine;
using Platform.Framework;
using Platform.Resources;

namespace GameMain;

/// <summary>Removes the cached files the package no longer needs, then goes on to assembly loading whatever the outcome.</summary>
public sealed class ProcedureClearCache : ProcedureBase
{
    private IProcedureOwner? _procedureOwner;

    public override bool UseNativeDialog { get; }

    protected override void OnEnter(IProcedureOwner owner)
    {
        _procedureOwner = owner;
        EngineLog.Info("清理未使用的缓存文件！");
        UILoadMgr.Show(UIDefine.UILoadUpdate, "清理未使用的缓存文件...");
        ResourceModule.CleanUpCache(string.Empty).Completed += Operation_Completed;
    }

    private void Operation_Completed(ResourceOperation operation)
    {
        UILoadMgr.Show(UIDefine.UILoadUpdate, "清理完成 即将进入游戏...");
        ChangeState<ProcedureLoadAssembly>(_procedureOwner!);
    }
}
