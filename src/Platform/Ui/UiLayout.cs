namespace Platform.Ui;

/// <summary>
/// The change counters behind the widgets' cached layout. Every change that can move a rectangle (a widget's
/// anchors, pivot, position or size, the tree, a canvas scaler, a screen size) bumps the layout counter, and every
/// change that can alter what is drawn in which order (the tree, a widget's active flag, a canvas's sorting, the
/// root canvases) bumps the order counter as well. Rectangles and drawing orders are kept with the counter they were
/// worked out under and worked out again only when it has moved. One counter serves every tree: a change anywhere
/// only costs the others one more working out.
/// </summary>
public static class UiLayout
{
    private static long layoutVersion;
    private static long orderVersion;

    /// <summary>Moves whenever a rectangle may have changed: the layout counter with the engine screen's size counter.</summary>
    public static long Stamp => Volatile.Read(ref layoutVersion) + Engine.Screen.SizeVersion;

    /// <summary>Moves whenever the drawing order may have changed.</summary>
    public static long OrderStamp => Volatile.Read(ref orderVersion);

    /// <summary>Sets a field that places widgets; a new value bumps the layout counter, the value it already has changes nothing.</summary>
    public static void SetLayout<T>(ref T field, T value)
    {
        if (Change(ref field, value))
            LayoutChanged();
    }

    /// <summary>Sets a field that can alter the drawing order; a new value bumps both counters, the value it already has changes nothing.</summary>
    public static void SetOrder<T>(ref T field, T value)
    {
        if (Change(ref field, value))
            OrderChanged();
    }

    private static bool Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;
        field = value;
        return true;
    }

    /// <summary>Something that places widgets changed.</summary>
    public static void LayoutChanged() => Interlocked.Increment(ref layoutVersion);

    /// <summary>The tree, an active flag or a sorting changed (which can move rectangles too).</summary>
    public static void OrderChanged()
    {
        Interlocked.Increment(ref orderVersion);
        Interlocked.Increment(ref layoutVersion);
    }
}
