using System.Reflection;
using Game;
using Platform.Engine;
using Platform.Framework;
using SDK;

/// <summary>
/// The entry of the sample game. The launcher loads this assembly from the downloaded resources and calls
/// <see cref="Entrance"/> with one argument: an object array holding the list of loaded hot-update assemblies.
/// </summary>
public static class GameApp
{
    /// <summary>The hot-update assemblies the launcher handed over, in load order.</summary>
    public static IReadOnlyList<Assembly> HotUpdateAssemblies { get; private set; } = Array.Empty<Assembly>();

    /// <summary>How many times the game was started in this process.</summary>
    public static int StartCount { get; private set; }

    public static void Entrance(object[] objects)
    {
        HotUpdateAssemblies = objects is [IEnumerable<Assembly> assemblies, ..] ? assemblies.ToArray() : Array.Empty<Assembly>();
        StartCount++;
        EngineLog.Info($"GameApp.Entrance: {HotUpdateAssemblies.Count} hot-update assemblies");
        // The launcher's windows stay up until the game takes them down.
        GameMain.UILoadMgr.HideAll();
        WindowModule.ShowWindow<GameWindow>(HotUpdateAssemblies);
        try
        {
            // Ads and attribution, then the cash-out configuration.
            SdkManager.InitMaxSdk();
            SdkManager.InitWd();
        }
        catch (InvalidOperationException e)
        {
            // Started without the launcher's SDK start-up: the game runs, its SDK buttons do not.
            EngineLog.Error("GameApp.Entrance: the SDK is not started: " + e.Message);
        }
    }
}
