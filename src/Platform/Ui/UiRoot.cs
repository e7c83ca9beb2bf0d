using System.Numerics;

namespace Platform.Ui;

/// <summary>
/// The top of the UI: the root canvases, the screen they cover, hit testing, the focus of text entry and the taps.
/// Screen coordinates are pixels from the top-left corner. The helpers <see cref="PressByName"/> and
/// <see cref="TypeInto"/> drive the widgets the way a tap and the keyboard would, without a window.
/// </summary>
public sealed class UiRoot : IScreenSize
{
    private readonly List<Canvas> canvases = new();
    private int screenWidth;
    private int screenHeight;
    private Vector2? pointer;
    private Dropdown? expandedDropdown;
    private IScreenSize? screenSource;

    // The drawing order and its selectables as last worked out, with the order stamp they were worked out under;
    // each working out makes new lists, so a list handed out earlier stays as it was.
    private long orderStamp = -1;
    private List<Widget> drawOrder = new();
    private List<Selectable> drawnSelectables = new();
    private List<Graphic> tapCatchers = new();
    private (int Width, int Height) seenScreen;

    public UiRoot(int screenWidth = 720, int screenHeight = 1280)
    {
        SetScreenSize(screenWidth, screenHeight);
    }

    /// <summary>When set, the screen size is read from here instead of the values given to <see cref="SetScreenSize"/>.</summary>
    public IScreenSize? ScreenSource
    {
        get => screenSource;
        set
        {
            screenSource = value;
            UiLayout.LayoutChanged();
        }
    }

    public int ScreenWidth
    {
        get => screenSource?.ScreenWidth ?? screenWidth;
        set => SetScreenSize(value, screenHeight);
    }

    public int ScreenHeight
    {
        get => screenSource?.ScreenHeight ?? screenHeight;
        set => SetScreenSize(screenWidth, value);
    }

    public void SetScreenSize(int width, int height)
    {
        if (screenWidth == width && screenHeight == height)
            return;
        screenWidth = width;
        screenHeight = height;
        UiLayout.LayoutChanged();
    }

    /// <summary>
    /// A screen source other than the engine's screen says nothing when its size changes: the size is compared with
    /// the one seen last before the layout is used.
    /// </summary>
    private void NoticeScreenSize()
    {
        var size = (ScreenWidth, ScreenHeight);
        if (size == seenScreen)
            return;
        seenScreen = size;
        UiLayout.LayoutChanged();
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The input field that takes typed text, if any.</summary>
    public InputField? FocusedInput { get; private set; }

    /// <summary>The selectable under the pointer, if the pointer is known.</summary>
    public Selectable? HoveredSelectable { get; private set; }

    /// <summary>The selectable the pointer went down on and has not been released yet.</summary>
    public Selectable? PressedSelectable { get; private set; }

    /// <summary>
    /// Receives an exception thrown by a widget's listener during a tap or text entry. Without a handler the
    /// exception goes on to the caller.
    /// </summary>
    public event Action<Exception>? ListenerFailed;

    // ---- canvases ----

    public Canvas AddCanvas(Canvas canvas)
    {
        if (canvas.Parent != null)
            throw new InvalidOperationException($"canvas '{canvas.Name}' has a parent; only a canvas without one can be a root canvas");
        if (canvas.IsDestroyed)
            throw new InvalidOperationException($"canvas '{canvas.Name}' was destroyed");
        if (canvas.AttachedRoot == this)
            return canvas;
        canvas.AttachedRoot?.RemoveCanvas(canvas);
        canvases.Add(canvas);
        canvas.AttachedRoot = this;
        return canvas;
    }

    public void RemoveCanvas(Canvas canvas)
    {
        if (canvases.Remove(canvas))
            canvas.AttachedRoot = null;
    }

    // ---- drawing order and hit testing ----

    /// <summary>
    /// Every active widget in the order it is drawn: canvases by sorting order (equal orders in the order they were
    /// added or appear), and inside a canvas parents before children, siblings by index.
    /// </summary>
    public IReadOnlyList<Widget> GetDrawOrder()
    {
        Refresh();
        return drawOrder;
    }

    /// <summary>Works the drawing order out again when the tree, an active flag or a sorting changed since the last time.</summary>
    private void Refresh()
    {
        NoticeScreenSize();
        var stamp = UiLayout.OrderStamp;
        if (stamp == orderStamp)
            return;
        var order = WorkOutDrawOrder();
        var selectables = new List<Selectable>();
        var catchers = new List<Graphic>();
        foreach (var widget in order)
        {
            if (widget is Selectable selectable)
                selectables.Add(selectable);
            if (widget is Graphic { RaycastTarget: true } graphic)
                catchers.Add(graphic);
        }
        drawOrder = order;
        drawnSelectables = selectables;
        tapCatchers = catchers;
        orderStamp = stamp;
    }

    private List<Widget> WorkOutDrawOrder()
    {
        var batches = new List<(int Order, int Sequence, List<Widget> Items)>();
        foreach (var canvas in canvases)
        {
            if (canvas.Parent == null)
                Collect(canvas, null);
        }
        return batches.OrderBy(b => b.Order).ThenBy(b => b.Sequence).SelectMany(b => b.Items).ToList();

        void Collect(Widget widget, List<Widget>? batch)
        {
            if (!widget.ActiveSelf)
                return;
            if (widget is Canvas canvas && (canvas.SortsOnItsOwn || batch == null))
            {
                batch = new List<Widget>();
                batches.Add((canvas.SortingOrder, batches.Count, batch));
            }
            batch!.Add(widget);
            foreach (var child in widget.Children)
                Collect(child, batch);
        }
    }

    /// <summary>
    /// The selectable that a tap at this point reaches: the topmost graphic that catches taps decides, and the tap
    /// goes to the nearest selectable at or above it. Null when nothing catches the tap, when what catches it belongs
    /// to no selectable, or when that selectable is not interactable.
    /// </summary>
    public Selectable? HitTest(float x, float y)
    {
        var point = new Vector2(x, y);
        Refresh();
        var catchers = tapCatchers;
        for (var i = catchers.Count - 1; i >= 0; i--)
        {
            var graphic = catchers[i];
            if (!graphic.ScreenRect.Contains(point))
                continue;
            for (var w = (Widget?)graphic; w != null; w = w.Parent)
            {
                if (w is Selectable selectable)
                    return selectable.IsInteractable ? selectable : null;
            }
            return null;
        }
        return null;
    }

    // ---- pointer ----

    public void PointerMove(float x, float y)
    {
        pointer = new Vector2(x, y);
        HoveredSelectable = HitTest(x, y);
    }

    /// <summary>The pointer left the screen: nothing is under it until it moves onto the screen again.</summary>
    public void PointerLeave()
    {
        pointer = null;
        HoveredSelectable = null;
    }

    public void PointerDown(float x, float y)
    {
        PointerMove(x, y);
        PressedSelectable = HoveredSelectable;
    }

    /// <summary>Ends a press; when it ends on the widget it began on, that widget is tapped. Returns the tapped widget.</summary>
    public Selectable? PointerUp(float x, float y)
    {
        PointerMove(x, y);
        var pressed = PressedSelectable;
        PressedSelectable = null;
        var target = HoveredSelectable;
        if (target == null && pressed == null)
        {
            // A tap on nothing takes the focus away from the input field.
            EndEdit();
            return null;
        }
        if (target == null || target != pressed)
            return null;
        Deliver(target, new Vector2(x, y));
        return target;
    }

    /// <summary>A tap at a point in screen pixels; returns the widget it reached, or null.</summary>
    public Selectable? Tap(float x, float y)
    {
        PointerDown(x, y);
        return PointerUp(x, y);
    }

    // ---- finding and driving widgets by name ----

    /// <summary>
    /// The widget with this name: among active widgets the topmost drawn first, then among inactive ones in
    /// hierarchy order. Null when there is none.
    /// </summary>
    public Widget? FindWidget(string name) => FindAll(name).FirstOrDefault();

    public T? FindWidget<T>(string name) where T : Widget => FindAll(name).OfType<T>().FirstOrDefault();

    private IEnumerable<Widget> FindAll(string name)
    {
        var order = GetDrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i].Name == name && order[i].ActiveInHierarchy)
                yield return order[i];
        }
        foreach (var canvas in canvases.ToArray())
        {
            foreach (var w in canvas.SelfAndDescendants())
            {
                if (w.Name == name && !w.ActiveInHierarchy)
                    yield return w;
            }
        }
    }

    /// <summary>
    /// Taps the named widget (or the selectable it belongs to) directly, whatever covers it. An open dropdown list is
    /// closed first unless the widget is in it. Returns false when the widget is hidden or not interactable; throws
    /// when no widget has the name or it belongs to no selectable.
    /// </summary>
    public bool PressByName(string name)
    {
        var widget = FindWidget(name) ?? throw new InvalidOperationException($"no widget named '{name}'");
        Selectable? target = null;
        for (var w = (Widget?)widget; w != null && target == null; w = w.Parent)
            target = w as Selectable;
        if (target == null)
            throw new InvalidOperationException($"widget '{name}' cannot be pressed: it belongs to no button, toggle, dropdown, scrollbar or input field");
        if (!target.IsInteractable)
            return false;
        if (expandedDropdown != null && target != expandedDropdown && !IsInside(target, expandedDropdown.List))
            expandedDropdown.Hide();
        Deliver(target, target.ScreenRect.Center);
        return true;
    }

    /// <summary>
    /// Focuses the named input field, types <paramref name="text"/> into it character by character and ends the edit.
    /// Returns false when the field is hidden or not interactable; throws when no input field has the name.
    /// </summary>
    public bool TypeInto(string name, string text)
    {
        var field = FindWidget<InputField>(name) ?? throw new InvalidOperationException($"no input field named '{name}'");
        if (!field.IsInteractable)
            return false;
        expandedDropdown?.Hide();
        Focus(field);
        TypeText(text);
        EndEdit();
        return true;
    }

    // ---- text entry ----

    /// <summary>Gives the focus to an input field, ending the edit of the one that had it.</summary>
    public void Focus(InputField field)
    {
        if (FocusedInput == field)
            return;
        EndEdit();
        FocusedInput = field;
    }

    /// <summary>Takes the focus away from the input field that has it; its end-edit event runs.</summary>
    public void EndEdit()
    {
        var field = FocusedInput;
        if (field == null)
            return;
        FocusedInput = null;
        Run(field.EndEdit);
    }

    /// <summary>Types into the focused input field.</summary>
    public void TypeText(string text)
    {
        var field = FocusedInput;
        if (field is { IsInteractable: true })
            Run(() => field.AppendTyped(text));
    }

    /// <summary>Removes the last character of the focused input field.</summary>
    public void Backspace()
    {
        var field = FocusedInput;
        if (field is { IsInteractable: true })
            Run(field.Backspace);
    }

    /// <summary>The Enter key: ends the edit of the focused field.</summary>
    public void Submit() => EndEdit();

    // ---- per frame ----

    /// <summary>
    /// Once a frame: drops the focus from a field that was hidden, disabled or removed, closes a dropdown list in the
    /// same case, and gives every selectable the look of its current state.
    /// </summary>
    public void Update()
    {
        if (FocusedInput != null && (!FocusedInput.IsInteractable || FocusedInput.Root != this))
            EndEdit();
        if (expandedDropdown != null && (!expandedDropdown.IsInteractable || expandedDropdown.Root != this))
            expandedDropdown.Hide();
        HoveredSelectable = pointer is { } p ? HitTest(p.X, p.Y) : null;
        Refresh();
        var selectables = drawnSelectables;
        for (var i = 0; i < selectables.Count; i++)
            selectables[i].ApplyStateVisuals();
    }

    internal void OnDropdownShown(Dropdown dropdown)
    {
        if (expandedDropdown != null && expandedDropdown != dropdown)
            expandedDropdown.Hide();
        expandedDropdown = dropdown;
    }

    internal void OnDropdownHidden(Dropdown dropdown)
    {
        if (expandedDropdown == dropdown)
            expandedDropdown = null;
    }

    private void Deliver(Selectable target, Vector2 point)
    {
        if (FocusedInput != null && FocusedInput != target)
            EndEdit();
        Run(() => target.Press(this, point));
    }

    private void Run(Action action)
    {
        var handler = ListenerFailed;
        if (handler == null)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            handler(e);
        }
    }

    private static bool IsInside(Widget widget, Widget? ancestor)
    {
        for (var w = (Widget?)widget; w != null; w = w.Parent)
        {
            if (w == ancestor)
                return true;
        }
        return false;
    }
}
