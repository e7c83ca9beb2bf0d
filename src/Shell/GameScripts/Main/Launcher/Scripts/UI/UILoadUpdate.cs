using Platform.Framework;

namespace GameMain;

/// <summary>The launcher's full-screen loading window; its widgets and behaviour are still to come.</summary>
[Window(WindowLayer.Loading, true, "AssetLoad/UILoadUpdate", true)]
public class UILoadUpdate : UIWindow
{
}
