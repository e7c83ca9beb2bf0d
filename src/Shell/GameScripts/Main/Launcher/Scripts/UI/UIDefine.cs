namespace GameMain;

/// <summary>The keys under which the launcher's windows are registered.</summary>
public class UIDefine
{
    public static readonly string UILoadUpdate = "UILoadUpdate";

    public static readonly string UILoadTip = "UILoadTip";
}
