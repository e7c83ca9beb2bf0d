using Platform.Engine;
using Platform.Framework;

namespace GameMain;

/// <summary>
/// The registry of the launcher's windows, opened by key: the loading window and the message box. The
/// launch initialises it once; procedures send status texts to the loading window through it, and the game
/// takes both windows down with <see cref="HideAll"/>. Main thread.
/// </summary>
public static class UILoadMgr
{
    private static readonly Dictionary<string, Type> _uiMap = new(StringComparer.Ordinal);
    private static bool _isInit;

    /// <summary>Registers the two windows and opens the loading window; does nothing once that has succeeded.</summary>
    public static void Initialize()
    {
        if (_isInit)
        {
            return;
        }

        _uiMap[UIDefine.UILoadUpdate] = typeof(UILoadUpdate);
        _uiMap[UIDefine.UILoadTip] = typeof(UILoadTip);
        WindowModule.ShowWindow(typeof(UILoadUpdate), Array.Empty<object?>());
        _isInit = true;
    }

    /// <summary>Shows the window registered under the key with <paramref name="param"/> as its one datum.</summary>
    public static void Show(string? uiInfo, object? param = null)
    {
        if (string.IsNullOrEmpty(uiInfo))
        {
            return;
        }

        if (!_uiMap.TryGetValue(uiInfo, out var windowType))
        {
            EngineLog.Error("ui not exist: " + uiInfo);
            return;
        }

        WindowModule.ShowWindow(windowType, new[] { param });
    }

    /// <summary>Closes the message box, then the loading window.</summary>
    public static void HideAll()
    {
        WindowModule.CloseWindow(typeof(UILoadTip));
        WindowModule.CloseWindow(typeof(UILoadUpdate));
    }

    internal static void ResetForTests()
    {
        _uiMap.Clear();
        _isInit = false;
    }
}
