using System.Numerics;

namespace Platform.Ui;

public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A choice among options. <see cref="CaptionText"/> shows the chosen option. A tap opens the list of options above
/// everything else on the screen, with a blocker behind it that closes it when the tap lands anywhere but on an item.
/// The items are named "Item {index}: {text}".
/// </summary>
public sealed class Dropdown : Selectable
{
    /// <summary>The open list sorts above every window; the blocker right below it.</summary>
    public const int ListSortingOrder = int.MaxValue - 1;

    private int value;
    private Canvas? list;
    private Canvas? blocker;

    public Dropdown(string name = "Dropdown") : base(name)
    {
    }

    public List<DropdownOption> Options { get; private set; } = new();
    public Label? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The chosen index. Setting it clamps to the options and runs the change event when it changes; without options it stays.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int newValue) => Set(newValue, notify: false);

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new DropdownOption(t)));

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null)
            CaptionText.Text = value >= 0 && value < Options.Count ? Options[value].Text : "";
    }

    // ---- the list ----

    /// <summary>Height of one item in canvas units; 0 uses the dropdown's own height.</summary>
    public float ItemHeight { get; set; }
    public int ItemFontSize { get; set; } = 24;
    public UiColor ItemColor { get; set; } = UiColor.White;
    public UiColor SelectedItemColor { get; set; } = new(200, 220, 255);
    public UiColor ItemTextColor { get; set; } = new(50, 50, 50);

    public bool IsExpanded => list != null;

    /// <summary>The open list, or null.</summary>
    public Canvas? List => list;

    public void Show()
    {
        var rootCanvas = RootCanvas;
        if (IsExpanded || rootCanvas == null || !IsInteractable)
            return;
        Root?.OnDropdownShown(this);

        blocker = rootCanvas.Add(new Canvas("Blocker") { OverrideSorting = true, SortingOrder = ListSortingOrder - 1 });
        var blockerButton = blocker.Add(new Button("Blocker Button") { Color = UiColor.Clear, Transition = Transition.None });
        blockerButton.Stretch();
        blockerButton.OnClick.AddListener(Hide);

        var itemHeight = ItemHeight > 0 ? ItemHeight : Rect.Height;
        var height = itemHeight * Options.Count;
        list = Add(new Canvas("Dropdown List") { OverrideSorting = true, SortingOrder = ListSortingOrder });
        list.AnchorMin = new Vector2(0, 1);
        list.AnchorMax = new Vector2(1, 1);
        list.Pivot = new Vector2(0.5f, 0);
        list.SizeDelta = new Vector2(0, height);
        if (list.Rect.Bottom > rootCanvas.Rect.Bottom && Rect.Y - height >= rootCanvas.Rect.Y)
        {
            // No room below: open upwards.
            list.AnchorMin = Vector2.Zero;
            list.AnchorMax = new Vector2(1, 0);
            list.Pivot = new Vector2(0.5f, 1);
        }

        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = list.Add(new Button($"Item {i}: {Options[i].Text}")
            {
                Color = i == value ? SelectedItemColor : ItemColor,
            });
            item.AnchorMin = Vector2.Zero;
            item.AnchorMax = new Vector2(1, 0);
            item.Pivot = new Vector2(0.5f, 0);
            item.AnchoredPosition = new Vector2(0, i * itemHeight);
            item.SizeDelta = new Vector2(0, itemHeight);
            var label = item.Add(new Label("Item Label", Options[i].Text)
            {
                FontSize = ItemFontSize,
                Color = ItemTextColor,
                Alignment = TextAlignment.MiddleLeft,
                WrapText = false,
            });
            label.Stretch(left: 16, right: 16);
            item.OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
        }
    }

    public void Hide()
    {
        list?.Destroy();
        blocker?.Destroy();
        list = null;
        blocker = null;
        Root?.OnDropdownHidden(this);
    }

    internal override void Press(UiRoot root, Vector2 screenPoint)
    {
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    private void Set(int newValue, bool notify)
    {
        if (Options.Count == 0)
            return;
        newValue = Math.Clamp(newValue, 0, Options.Count - 1);
        if (newValue == value)
            return;
        value = newValue;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    protected override void OnDestroyed() => Hide();

    protected override void ResetForClone()
    {
        base.ResetForClone();
        Options = new List<DropdownOption>(Options);
        OnValueChanged = new UiEvent<int>();
    }

    protected override void RemapReferences(Func<Widget?, Widget?> remap)
    {
        base.RemapReferences(remap);
        CaptionText = remap(CaptionText) as Label;
        // A copy starts closed: drop the copies of an open list and its blocker.
        foreach (var open in new Widget?[] { list, blocker })
        {
            var copy = remap(open);
            if (copy != open)
                copy?.Destroy();
        }
        list = null;
        blocker = null;
    }
}
