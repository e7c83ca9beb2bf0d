using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;
using SDK;

namespace Desktop;

/// <summary>The objects of the launch scene, which the launcher chain starts from.</summary>
public static class LaunchScene
{
    public const string CameraObjectName = "Main Camera";
    public const string ScalerObjectName = "CanvasScalerManager";
    public const string KeptTypesObjectName = "DisStripCode";

    /// <summary>
    /// The native-message receiver (which names its object "QKGameManager" and keeps it); the UI root with its
    /// scaler, which is part of the scene so that the canvas scaler manager finds that scaler when it starts (and
    /// not a canvas added later, such as the host's overlay); the manager, which sets the scaler's match value
    /// from the screen's shape whenever the screen changes; the orthographic camera, which fits itself; and the
    /// list of engine types kept for the downloaded game, which names them when it wakes.
    /// </summary>
    public static void Load()
    {
        new SceneObject("LaunchScene").AddComponent<SdkCallGame>();
        UiModule.EnsureRootCanvas();
        new SceneObject(ScalerObjectName).AddComponent<CanvasScalerManager>();
        var camera = new SceneObject(CameraObjectName);
        camera.AddComponent(new OrthographicCamera());
        camera.AddComponent<CameraController>();
        new SceneObject(KeptTypesObjectName).AddComponent<DisStripCode>();
    }
}
