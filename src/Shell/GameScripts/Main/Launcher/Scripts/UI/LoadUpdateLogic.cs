namespace GameMain;

/// <summary>
/// The delegates through which procedures tell the loading window about progress without knowing it.
/// Raisers invoke a field only when it is not null; the loading window adds its handlers when it is made
/// and removes them when it goes; other listeners may join.
/// </summary>
public sealed class LoadUpdateLogic
{
    private static LoadUpdateLogic? _instance;

    private LoadUpdateLogic()
    {
    }

    public static LoadUpdateLogic Instance => _instance ??= new LoadUpdateLogic();

    /// <summary>The download phase ended (raised with 1 when the assemblies start loading).</summary>
    public Action<int>? DownloadCompleteAction;

    /// <summary>Real progress, 0 to 1: the patch download's overall progress, then the preload's.</summary>
    public Action<float>? DownProgressAction;

    public Action<bool>? UnpackedCompleteAction;

    public Action<float>? UnpackedProgressAction;

    internal static void ResetForTests() => _instance = null;
}
