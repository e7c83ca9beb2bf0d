using Platform.Framework;

namespace GameMain;

/// <summary>Events the launcher procedures send on the framework's event bus.</summary>
public static class LauncherEvents
{
    /// <summary>The loading window refreshes its device-id and version labels; no payload.</summary>
    public static readonly int RefreshVersion = EventIds.Get("RefreshVersion");
}
