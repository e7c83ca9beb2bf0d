namespace Platform.Ui;

/// <summary>A widget that draws something: an image or a label.</summary>
public abstract class Graphic : Widget
{
    protected Graphic(string name) : base(name)
    {
    }

    public UiColor Color { get; set; } = UiColor.White;

    private bool raycastTarget;

    /// <summary>Whether the graphic catches taps (and so hides what lies below it from them).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        // The root keeps the graphics that catch taps with its drawing order.
        set => UiLayout.SetOrder(ref raycastTarget, value);
    }

    /// <summary>The tint that a selectable using this graphic gives it for its current state; white otherwise.</summary>
    public UiColor StateTint { get; internal set; } = UiColor.White;

    /// <summary>The colour to draw with: the graphic's colour under its state tint.</summary>
    public UiColor DrawColor => Color * StateTint;

    protected override void ResetForClone()
    {
        base.ResetForClone();
        StateTint = UiColor.White;
    }
}
