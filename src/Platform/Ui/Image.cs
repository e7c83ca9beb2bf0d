namespace Platform.Ui;

public enum ImageType
{
    /// <summary>The whole picture fills the rect.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the picture is drawn, from <see cref="Image.FillOrigin"/>.</summary>
    Filled,
}

/// <summary>Where a horizontal fill starts.</summary>
public enum FillOrigin { Left, Right }

/// <summary>
/// A picture, or a plain rectangle of its colour when it has no sprite. Images catch taps by default.
/// A filled image fills horizontally: a progress bar is a filled image whose fill amount advances.
/// </summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Image(string name = "Image") : base(name)
    {
        RaycastTarget = true;
    }

    public Sprite? Sprite { get; set; }

    /// <summary>The sprite a selectable's sprite swap shows in place of <see cref="Sprite"/> for its current state.</summary>
    public Sprite? OverrideSprite { get; internal set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>The filled share, 0 to 1 (clamped); used when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The part of <paramref name="rect"/> that is drawn, with the matching horizontal span of the picture
    /// (<paramref name="u0"/> to <paramref name="u1"/>, 0 = the picture's left edge, 1 = its right edge).
    /// </summary>
    public UiRect GetDrawnPart(UiRect rect, out float u0, out float u1)
    {
        var share = Type == ImageType.Filled ? fillAmount : 1f;
        var width = rect.Width * share;
        if (FillOrigin == FillOrigin.Right && Type == ImageType.Filled)
        {
            u0 = 1f - share;
            u1 = 1f;
            return rect with { X = rect.Right - width, Width = width };
        }
        u0 = 0f;
        u1 = share;
        return rect with { Width = width };
    }

    protected override void ResetForClone()
    {
        base.ResetForClone();
        OverrideSprite = null;
    }
}
