using Platform.Engine;
using Platform.Ui;

namespace Platform.Framework;

/// <summary>The window module's layers, lowest first.</summary>
public static class WindowLayer
{
    public const int Fixed = 0;
    public const int UI = 1;
    public const int PopUp = 2;
    public const int Effect = 3;
    public const int Guide = 4;
    public const int Loading = 5;
    public const int System = 6;
}

/// <summary>
/// How the window module shows a window class: its layer, whether its asset is built into the application
/// (rather than part of the downloadable resources), the asset location and whether it covers the screen.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class WindowAttribute(int layer, bool fromResources = true, string location = "", bool fullScreen = false) : Attribute
{
    public int Layer { get; } = layer;

    public bool FromResources { get; } = fromResources;

    public string Location { get; } = location;

    public bool FullScreen { get; } = fullScreen;
}

/// <summary>
/// A window of the window module. The module calls, on the main thread: <see cref="BuildAsset"/> once, when
/// the class is first shown, then <see cref="OnRegisterEvent"/> and <see cref="OnCreate"/>; <see cref="OnShow"/>
/// on every show, with that show's data in <see cref="UserData"/>; <see cref="OnUpdate"/> once per frame while
/// visible; and <see cref="OnClose"/> when it is closed. Listeners added with
/// <see cref="AddEventListener(int, Action)"/> are removed by the module when the window closes.
/// Each open window has a root object: a scene object for its components and a canvas under the UI module's
/// root canvas for its widgets (see <see cref="UiModule"/>); both go away when the window closes.
/// </summary>
public abstract class Window
{
    private readonly List<Action> _removeListeners = new();
    private bool _visible;

    protected Window()
    {
        var attribute = (WindowAttribute?)Attribute.GetCustomAttribute(GetType(), typeof(WindowAttribute));
        Layer = attribute?.Layer ?? WindowLayer.UI;
        FullScreen = attribute?.FullScreen ?? false;
        Location = attribute?.Location ?? string.Empty;
        FromResources = attribute?.FromResources ?? true;
    }

    public int Layer { get; }

    public bool FullScreen { get; }

    public string Location { get; }

    public bool FromResources { get; }

    /// <summary>Shown or hidden; a hidden window is neither drawn nor updated.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            Canvas?.SetActive(value);
        }
    }

    /// <summary>The scene object of the window's root, carrying its components; null before creation and after close.</summary>
    public SceneObject? RootObject { get; private set; }

    /// <summary>The canvas of the window's root, holding its widgets; null before creation and after close.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>True from creation until the window is closed.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>The data of the latest show (an empty array when shown without data).</summary>
    public object?[] UserData { get; internal set; } = Array.Empty<object?>();

    /// <summary>The order of the latest show among all windows: later shows draw above earlier ones of the same layer.</summary>
    public long ShowOrder { get; internal set; }

    /// <summary>Closes this window (the same as closing its class).</summary>
    public void Close() => WindowModule.CloseWindow(GetType());

    /// <summary>
    /// Builds the window's asset: its widgets under <see cref="Canvas"/> and its components on
    /// <see cref="RootObject"/>. Windows are designed in code; this stands in for loading the asset at
    /// <see cref="Location"/>, and runs before <see cref="OnRegisterEvent"/>.
    /// </summary>
    protected virtual void BuildAsset()
    {
    }

    protected virtual void OnRegisterEvent()
    {
    }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnShow()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnClose()
    {
    }

    protected void AddEventListener(int id, Action handler)
    {
        EventBus.AddListener(id, handler);
        _removeListeners.Add(() => EventBus.RemoveListener(id, handler));
    }

    protected void AddEventListener<T>(int id, Action<T> handler)
    {
        EventBus.AddListener(id, handler);
        _removeListeners.Add(() => EventBus.RemoveListener(id, handler));
    }

    internal void RunCreate()
    {
        var name = GetType().Name;
        RootObject = new SceneObject(name);
        SceneObject.KeepAcrossLoads(RootObject);
        Canvas = UiModule.EnsureRootCanvas().Add(new Canvas(name) { OverrideSorting = true });
        Canvas.SetActive(_visible);
        BuildAsset();
        OnRegisterEvent();
        OnCreate();
    }

    internal void RunShow() => OnShow();

    internal void RunUpdate() => OnUpdate();

    internal void RunClose()
    {
        try
        {
            OnClose();
        }
        finally
        {
            RemoveEvents();
        }
    }

    internal void RemoveEvents()
    {
        foreach (var remove in _removeListeners)
        {
            remove();
        }

        _removeListeners.Clear();
        Canvas?.Destroy();
        Canvas = null;
        if (RootObject is { } rootObject)
        {
            SceneObject.Destroy(rootObject);
        }

        RootObject = null;
    }
}

/// <summary>
/// The framework's window module: windows shown and closed by class, one instance per class. The first show
/// of a class creates its window; every show (first or again, with new data) runs its show operation with
/// that show's data. Visible windows are updated once per frame, lowest layer first. Main thread.
/// </summary>
public static class WindowModule
{
    /// <summary>Canvas sorting orders per layer: layer L's windows sort from L times this value up.</summary>
    public const int LayerSortingBand = 1000;

    private static readonly Dictionary<Type, Window> Open = new();
    private static long _showCounter;

    /// <summary>The open windows in order, worked out again after a show or a close; a new array each time, so one handed out stays as it was.</summary>
    private static Window[]? _sorted;

    /// <summary>The open windows, lowest layer first and, within a layer, in the order of their latest show.</summary>
    public static IReadOnlyList<Window> Windows => Sorted;

    private static Window[] Sorted => _sorted ??= Open.Values.OrderBy(w => w.Layer).ThenBy(w => w.ShowOrder).ToArray();

    public static T ShowWindow<T>(params object?[] data) where T : Window => (T)ShowWindow(typeof(T), data);

    public static Window ShowWindow(Type windowType, params object?[] data)
    {
        ArgumentNullException.ThrowIfNull(windowType);
        if (!typeof(Window).IsAssignableFrom(windowType) || windowType.IsAbstract)
        {
            throw new ArgumentException($"{windowType.FullName} is not a concrete window class", nameof(windowType));
        }

        if (!Open.TryGetValue(windowType, out var window))
        {
            window = (Window)Activator.CreateInstance(windowType, nonPublic: true)!;
            try
            {
                window.RunCreate();
            }
            catch
            {
                window.RemoveEvents();
                throw;
            }

            window.IsOpen = true;
            Open[windowType] = window;
        }

        window.UserData = data ?? new object?[] { null };
        window.ShowOrder = ++_showCounter;
        _sorted = null;
        window.Visible = true;
        SortLayer(window.Layer);
        window.RunShow();
        return window;
    }

    public static void CloseWindow<T>() where T : Window => CloseWindow(typeof(T));

    /// <summary>Closes the window of the class: its close operation runs and its listeners are removed. Nothing happens when it is not open.</summary>
    public static void CloseWindow(Type windowType)
    {
        if (!Open.Remove(windowType, out var window))
        {
            return;
        }

        _sorted = null;

        window.Visible = false;
        window.IsOpen = false;
        window.RunClose();
    }

    public static T? GetWindow<T>() where T : Window => Open.TryGetValue(typeof(T), out var w) ? (T)w : null;

    public static bool HasWindow<T>() where T : Window => Open.ContainsKey(typeof(T));

    public static bool HasWindow(Type windowType) => Open.ContainsKey(windowType);

    /// <summary>Closes every open window, highest layer first.</summary>
    public static void CloseAll()
    {
        foreach (var window in Windows.Reverse())
        {
            CloseWindow(window.GetType());
        }
    }

    /// <summary>Canvas sorting orders of a layer's windows: the layer's band, later shows above earlier ones.</summary>
    private static void SortLayer(int layer)
    {
        var rank = 0;
        foreach (var window in Windows.Where(w => w.Layer == layer))
        {
            if (window.Canvas is { } canvas)
            {
                canvas.SortingOrder = layer * LayerSortingBand + rank++;
            }
        }
    }

    internal static void Update()
    {
        foreach (var window in Sorted)
        {
            if (!window.IsOpen || !window.Visible)
            {
                continue;
            }

            try
            {
                window.RunUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void ResetForTests()
    {
        Open.Clear();
        _sorted = null;
        _showCounter = 0;
    }
}
