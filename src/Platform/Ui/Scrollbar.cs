/*
 * Keeps a value and a handle size, both from 0 to 1, and turns them into anchors for the handle
 * widget. Taps and code changes to the value meet in SetValue, which clamps, moves the handle and
 * then notifies. Changes of direction, size or handle go straight to UpdateHandle and raise no
 * event.
 */
using System.Numerics;

namespace Platform.Ui;

public enum ScrollbarDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A bar with a handle. <see cref="Size"/> is the handle's share of the track and <see cref="Value"/> its place
/// (0 at the start of the direction, 1 at its end); both are 0 to 1. The scrollbar sets the anchors of its
/// <see cref="Handle"/> inside the handle's parent, the sliding area. A tap on the bar moves the handle's centre there.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float value;
    private float size = 0.2f;
    private Widget? handle;
    private ScrollbarDirection direction = ScrollbarDirection.LeftToRight;

    public Scrollbar(string name = "Scrollbar") : base(name)
    {
    }

    public ScrollbarDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateHandle();
        }
    }

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public Widget? Handle
    {
        get => handle;
        set
        {
            handle = value;
            UpdateHandle();
        }
    }

    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(float newValue) => SetValue(newValue, notify: false);

    public float Size
    {
        get => size;
        set
        {
            size = Clamp01(value);
            UpdateHandle();
        }
    }

    private bool Horizontal => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop;

    internal override void Press(UiRoot root, Vector2 screenPoint)
    {
        // The tap is measured against the handle's parent, the same area the handle's anchors
        // refer to; without a handle or parent the bar's own rect serves.
        var track = (handle?.Parent ?? this).ScreenRect;
        var along = Horizontal
            ? (track.Width > 0 ? (screenPoint.X - track.X) / track.Width : 0)
            : (track.Height > 0 ? (screenPoint.Y - track.Y) / track.Height : 0);
        if (Reversed)
            along = 1 - along;
        // The handle's start can travel only 1 - size of the track, so half the handle is taken
        // off and the rest scaled. With size 0.2, a tap at 0.3 gives (0.3 - 0.1) / 0.8 = 0.25; a
        // tap at 0.05 goes negative and is clamped to 0. A handle that fills the track leaves no
        // travel, hence 0.
        var free = 1 - size;
        Value = free > 0 ? (along - size / 2) / free : 0;
    }

    private void SetValue(float newValue, bool notify)
    {
        // Clamping comes before the comparison, so pushing past an end that is already reached
        // raises no event.
        newValue = Clamp01(newValue);
        if (newValue == value)
            return;
        value = newValue;
        UpdateHandle();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void UpdateHandle()
    {
        if (handle == null)
            return;
        // With value 0.25 and size 0.2 the handle spans 0.2 to 0.4; in a reversed direction it
        // starts at 1 - 0.2 - 0.2 = 0.6 and ends at 0.8.
        var start = value * (1 - size);
        if (Reversed)
            start = 1 - size - start;
        if (Horizontal)
        {
            handle.AnchorMin = new Vector2(start, 0);
            handle.AnchorMax = new Vector2(start + size, 1);
        }
        else
        {
            handle.AnchorMin = new Vector2(0, start);
            handle.AnchorMax = new Vector2(1, start + size);
        }
        // With offset and size delta at zero, the anchors alone decide the handle's rect.
        handle.AnchoredPosition = Vector2.Zero;
        handle.SizeDelta = Vector2.Zero;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    protected override void ResetForClone()
    {
        base.ResetForClone();
        // A fresh event keeps the clone from sharing listeners with its source.
        OnValueChanged = new UiEvent<float>();
    }

    protected override void RemapReferences(Func<Widget?, Widget?> remap)
    {
        base.RemapReferences(remap);
        handle = remap(handle);
    }
}
