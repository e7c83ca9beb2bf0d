using System.Numerics;

namespace Platform.Ui;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// A node of the widget tree and its rect layout.
/// Layout works in canvas units with the origin at the top-left corner and Y growing downwards: an anchor or pivot
/// of (0, 0) is the top-left corner of the parent (or of the widget itself) and (1, 1) the bottom-right one.
/// A widget's size is the span between its anchors on the parent plus <see cref="SizeDelta"/>; its pivot sits at the
/// point between the anchors that the pivot picks, moved by <see cref="AnchoredPosition"/>.
/// </summary>
public class Widget
{
    private List<Widget> children = new();
    private bool activeSelf = true;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    // The rectangles as last worked out, and the layout stamp they were worked out under.
    private long layoutStamp = -1;
    private UiRect cachedRect;
    private UiRect cachedScreenRect;

    public Widget(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => children;

    /// <summary>The widget's own active flag; it is drawn and receives taps only when every ancestor is active too.</summary>
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => ActiveSelf && (Parent?.ActiveInHierarchy ?? true);
    public bool IsDestroyed { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set => UiLayout.SetLayout(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => UiLayout.SetLayout(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => UiLayout.SetLayout(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => UiLayout.SetLayout(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => UiLayout.SetLayout(ref sizeDelta, value); }

    public void SetActive(bool active) => UiLayout.SetOrder(ref activeSelf, active);

    // ---- hierarchy ----

    /// <summary>Makes <paramref name="child"/> the last child of this widget and returns it.</summary>
    public T Add<T>(T child) where T : Widget
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves the widget under <paramref name="parent"/> as its last child (null detaches it).</summary>
    public void SetParent(Widget? parent)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"widget '{Name}' was destroyed");
        for (var w = parent; w != null; w = w.Parent)
        {
            if (w == this)
                throw new InvalidOperationException($"widget '{Name}' cannot be placed under itself");
        }
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        UiLayout.OrderChanged();
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves the widget among its siblings; the index is clamped to the sibling range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        UiLayout.OrderChanged();
    }

    /// <summary>Finds a descendant by a child path such as "Group/m_textInfo" (names of direct children, joined by '/').</summary>
    public Widget? Find(string path)
    {
        // A single name (the common case, asked every frame by some screens) needs no splitting.
        if (path.Length > 0 && !path.Contains('/'))
            return Child(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.Child(part);
            if (current == null)
                return null;
        }
        return current;
    }

    private Widget? Child(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
                return child;
        }
        return null;
    }

    public T? Find<T>(string path) where T : Widget => Find(path) as T;

    /// <summary>This widget and all below it, parents before children, in sibling order.</summary>
    public IEnumerable<Widget> SelfAndDescendants()
    {
        var stack = new Stack<Widget>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var w = stack.Pop();
            yield return w;
            for (var i = w.children.Count - 1; i >= 0; i--)
                stack.Push(w.children[i]);
        }
    }

    /// <summary>Detaches the widget with everything below it; destroyed widgets are never drawn or tapped again.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        foreach (var w in SelfAndDescendants().ToList())
        {
            if (w.IsDestroyed)
                continue;
            w.OnDestroyed();
            w.IsDestroyed = true;
        }
        Parent?.children.Remove(this);
        Parent = null;
        UiLayout.OrderChanged();
    }

    protected virtual void OnDestroyed()
    {
    }

    // ---- layout ----

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>Anchors the widget to one point of its parent with a fixed size; the pivot defaults to the same point.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Gives the widget this size along one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = Parent?.Rect.Size ?? Vector2.Zero;
        var span = (AnchorMax - AnchorMin) * parentSize;
        SizeDelta = axis == Axis.Horizontal
            ? SizeDelta with { X = size - span.X }
            : SizeDelta with { Y = size - span.Y };
    }

    /// <summary>The rectangle in canvas units; worked out again only after something it depends on changed.</summary>
    public UiRect Rect
    {
        get
        {
            Refresh();
            return cachedRect;
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Refresh();
            return cachedScreenRect;
        }
    }

    private void Refresh()
    {
        var stamp = UiLayout.Stamp;
        if (layoutStamp == stamp)
            return;
        cachedRect = Parent is null ? RootRect() : PlaceIn(Parent.Rect);
        cachedScreenRect = cachedRect.Scaled(PixelsPerUnit);
        layoutStamp = stamp;
    }

    /// <summary>Screen pixels per canvas unit: the scale factor of the root canvas.</summary>
    public float PixelsPerUnit => RootCanvas?.ScaleFactor ?? 1f;

    /// <summary>The topmost ancestor (or this widget) when it is a canvas.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            var w = this;
            while (w.Parent != null)
                w = w.Parent;
            return w as Canvas;
        }
    }

    /// <summary>The UI root that holds this widget's root canvas.</summary>
    public UiRoot? Root => RootCanvas?.AttachedRoot;

    /// <summary>The rectangle of a widget that has no parent.</summary>
    protected virtual UiRect RootRect() => PlaceIn(default);

    private UiRect PlaceIn(UiRect parent)
    {
        var origin = new Vector2(parent.X, parent.Y);
        var size = parent.Size;
        var anchorMin = origin + AnchorMin * size;
        var anchorMax = origin + AnchorMax * size;
        var ownSize = anchorMax - anchorMin + SizeDelta;
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        var topLeft = pivotPoint - Pivot * ownSize;
        return new UiRect(topLeft.X, topLeft.Y, ownSize.X, ownSize.Y);
    }

    // ---- cloning ----

    /// <summary>
    /// Copies this widget with everything below it and places the copy under <paramref name="parent"/>.
    /// References between widgets inside the copied subtree point to the copies; references outside stay as they are.
    /// Listeners added at run time are not copied.
    /// </summary>
    public Widget Clone(Widget? parent = null)
    {
        var map = new Dictionary<Widget, Widget>();
        var copy = CloneSubtree(map);
        Widget? Remap(Widget? w) => w != null && map.TryGetValue(w, out var c) ? c : w;
        foreach (var clone in map.Values)
            clone.RemapReferences(Remap);
        if (parent != null)
            copy.SetParent(parent);
        return copy;
    }

    /// <summary>Typed form of <see cref="Clone(Widget?)"/>.</summary>
    public static T Instantiate<T>(T original, Widget? parent = null) where T : Widget => (T)original.Clone(parent);

    private Widget CloneSubtree(Dictionary<Widget, Widget> map)
    {
        var copy = (Widget)MemberwiseClone();
        copy.children = new List<Widget>();
        copy.Parent = null;
        copy.layoutStamp = -1;
        copy.ResetForClone();
        map[this] = copy;
        foreach (var child in children)
        {
            var childCopy = child.CloneSubtree(map);
            childCopy.Parent = copy;
            copy.children.Add(childCopy);
        }
        return copy;
    }

    /// <summary>Called on a fresh copy before references are remapped: give it its own events and collections.</summary>
    protected virtual void ResetForClone()
    {
    }

    /// <summary>Called on a copy once the whole subtree exists: point widget references at the copies.</summary>
    protected virtual void RemapReferences(Func<Widget?, Widget?> remap)
    {
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
