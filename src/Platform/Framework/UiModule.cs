using System.Numerics;
using Platform.Ui;

namespace Platform.Framework;

/// <summary>
/// The framework's UI module: the UI root the windows are drawn on and the root object of the windows, a
/// canvas with the design's scaler under which every window's canvas sits. The desktop program attaches
/// the root it draws; without one, a root that follows the engine's screen is made on first use. Main thread.
/// </summary>
public static class UiModule
{
    /// <summary>The design size the windows are laid out for (phone portrait).</summary>
    public static readonly Vector2 DesignResolution = new(720, 1280);

    private static UiRoot? _root;
    private static Canvas? _rootCanvas;

    /// <summary>The UI root the windows are drawn on.</summary>
    public static UiRoot Root => _root ??= new UiRoot { ScreenSource = EngineScreen.Instance };

    /// <summary>The root object of the windows, or null until the first window is created.</summary>
    public static Canvas? RootCanvas => _rootCanvas is { IsDestroyed: false } ? _rootCanvas : null;

    /// <summary>Draws the windows on <paramref name="root"/> from now on; windows already open move with their root object.</summary>
    public static void Attach(UiRoot root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (ReferenceEquals(root, _root))
        {
            return;
        }

        _root = root;
        if (RootCanvas is { } canvas)
        {
            root.AddCanvas(canvas);
        }
    }

    /// <summary>The root object of the windows, made on first use with a scaler for the design size.</summary>
    public static Canvas EnsureRootCanvas()
    {
        if (RootCanvas is { } existing)
        {
            return existing;
        }

        var canvas = new Canvas("UIRoot");
        var scaler = canvas.AddScaler();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = DesignResolution;
        Root.AddCanvas(canvas);
        _rootCanvas = canvas;
        return canvas;
    }

    internal static void ResetForTests()
    {
        _rootCanvas?.Destroy();
        _rootCanvas = null;
        _root = null;
    }
}
