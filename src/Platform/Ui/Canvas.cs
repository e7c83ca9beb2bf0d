using System.Numerics;

namespace Platform.Ui;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas scales with the screen against the reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Decides how many screen pixels one canvas unit takes. With <see cref="ScaleMode.ScaleWithScreenSize"/> the factor
/// blends, on a logarithmic scale, between fitting the reference width (match 0) and the reference height (match 1).
/// </summary>
public sealed class CanvasScaler
{
    private float matchWidthOrHeight;
    private ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    private Vector2 referenceResolution = new(720, 1280);
    private float scaleFactor = 1f;

    public ScaleMode UiScaleMode
    {
        get => uiScaleMode;
        set => UiLayout.SetLayout(ref uiScaleMode, value);
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => UiLayout.SetLayout(ref referenceResolution, value);
    }

    /// <summary>0 matches the reference width, 1 the reference height; values outside 0 to 1 are clamped.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => UiLayout.SetLayout(ref matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The factor used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => UiLayout.SetLayout(ref scaleFactor, value);
    }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
            return ScaleFactor;
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return 1f;
        var logWidth = Math.Log2(screenWidth / ReferenceResolution.X);
        var logHeight = Math.Log2(screenHeight / ReferenceResolution.Y);
        return (float)Math.Pow(2, logWidth + (logHeight - logWidth) * matchWidthOrHeight);
    }
}

/// <summary>
/// A canvas: the root of a drawn widget tree, or a nested canvas that sorts on its own.
/// A root canvas covers the whole screen; its size in canvas units is the screen size divided by its scale factor.
/// Canvases are drawn by <see cref="SortingOrder"/>, lowest first (the window layer's order); a nested canvas takes
/// part in that sorting only with <see cref="OverrideSorting"/>, otherwise it is drawn with its parent's canvas.
/// </summary>
public sealed class Canvas : Widget
{
    public Canvas(string name = "Canvas") : base(name)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
    }

    private int sortingOrder;
    private bool overrideSorting;
    private CanvasScaler? scaler;
    private long scaleStamp = -1;
    private float cachedScaleFactor = 1f;

    public int SortingOrder
    {
        get => sortingOrder;
        set => UiLayout.SetOrder(ref sortingOrder, value);
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set => UiLayout.SetOrder(ref overrideSorting, value);
    }

    /// <summary>The scaler of a root canvas; none means one canvas unit per pixel. Nested canvases use their root's.</summary>
    public CanvasScaler? Scaler
    {
        get => scaler;
        set => UiLayout.SetLayout(ref scaler, value);
    }

    public CanvasScaler AddScaler() => Scaler ??= new CanvasScaler();

    /// <summary>The UI root that holds this canvas as one of its root canvases.</summary>
    internal UiRoot? AttachedRoot
    {
        get => attachedRoot;
        set => UiLayout.SetOrder(ref attachedRoot, value);
    }

    private UiRoot? attachedRoot;

    /// <summary>Sorted on its own: a root canvas, or a nested one with <see cref="OverrideSorting"/>.</summary>
    public bool SortsOnItsOwn => Parent == null || OverrideSorting;

    public float ScaleFactor
    {
        get
        {
            if (Parent != null)
                return RootCanvas?.ScaleFactor ?? 1f;
            var stamp = UiLayout.Stamp;
            if (scaleStamp != stamp)
            {
                var root = AttachedRoot;
                cachedScaleFactor = Scaler?.ComputeScaleFactor(root?.ScreenWidth ?? 0, root?.ScreenHeight ?? 0) ?? 1f;
                scaleStamp = stamp;
            }
            return cachedScaleFactor;
        }
    }

    protected override UiRect RootRect()
    {
        var root = AttachedRoot;
        if (root == null)
            return default;
        var scale = ScaleFactor;
        return new UiRect(0, 0, root.ScreenWidth / scale, root.ScreenHeight / scale);
    }

    protected override void OnDestroyed() => AttachedRoot?.RemoveCanvas(this);

    protected override void ResetForClone()
    {
        base.ResetForClone();
        attachedRoot = null;
        scaleStamp = -1;
    }
}
