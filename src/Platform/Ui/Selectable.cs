using System.Numerics;

namespace Platform.Ui;

/// <summary>How a selectable shows its state on its target graphic.</summary>
public enum Transition { None, ColorTint, SpriteSwap }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints of the five states.</summary>
public readonly record struct ColorBlock(UiColor Normal, UiColor Highlighted, UiColor Pressed, UiColor Selected, UiColor Disabled)
{
    public static readonly ColorBlock Default = new(
        UiColor.White,
        new UiColor(245, 245, 245),
        new UiColor(200, 200, 200),
        new UiColor(245, 245, 245),
        new UiColor(200, 200, 200, 128));

    public UiColor For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>The sprites a sprite swap shows; a state without one shows the image's own sprite.</summary>
public sealed record SpriteState(Sprite? Highlighted = null, Sprite? Pressed = null, Sprite? Selected = null, Sprite? Disabled = null)
{
    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => null,
    };
}

/// <summary>
/// A widget the player can tap. It is an image itself (its background; a clear colour draws nothing) and catches taps
/// over its whole rect. While not interactable it still catches taps but does nothing with them.
/// </summary>
public abstract class Selectable : Image
{
    protected Selectable(string name) : base(name)
    {
        TargetGraphic = this;
    }

    public bool Interactable { get; set; } = true;
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState Sprites { get; set; } = new();

    /// <summary>The graphic that shows the state; the selectable itself unless set otherwise.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable, active, and not destroyed.</summary>
    public bool IsInteractable => Interactable && ActiveInHierarchy && !IsDestroyed;

    /// <summary>The state the selectable shows now, given where the pointer is and what has the focus.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable)
                return SelectionState.Disabled;
            var root = Root;
            if (root == null)
                return SelectionState.Normal;
            if (root.PressedSelectable == this && root.HoveredSelectable == this)
                return SelectionState.Pressed;
            if (root.HoveredSelectable == this)
                return SelectionState.Highlighted;
            if (root.FocusedInput == this)
                return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Reacts to a tap that reached this widget; <paramref name="screenPoint"/> is in screen pixels.</summary>
    internal abstract void Press(UiRoot root, Vector2 screenPoint);

    internal void ApplyStateVisuals()
    {
        if (TargetGraphic == null)
            return;
        var state = CurrentState;
        TargetGraphic.StateTint = Transition == Transition.ColorTint ? Colors.For(state) : UiColor.White;
        if (TargetGraphic is Image image)
            image.OverrideSprite = Transition == Transition.SpriteSwap ? Sprites.For(state) : null;
    }

    protected override void RemapReferences(Func<Widget?, Widget?> remap)
    {
        base.RemapReferences(remap);
        TargetGraphic = remap(TargetGraphic) as Graphic;
    }
}

/// <summary>A button: a tap runs <see cref="OnClick"/> when it is interactable.</summary>
public sealed class Button : Selectable
{
    public Button(string name = "Button") : base(name)
    {
    }

    public UiEvent OnClick { get; private set; } = new();

    internal override void Press(UiRoot root, Vector2 screenPoint) => OnClick.Invoke();

    protected override void ResetForClone()
    {
        base.ResetForClone();
        OnClick = new UiEvent();
    }
}
