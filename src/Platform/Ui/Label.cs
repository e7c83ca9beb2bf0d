namespace Platform.Ui;

/// <summary>Where the lines of a label sit inside its rect.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text. With <see cref="RichText"/> on (the default) the colour tags "&lt;color=#RRGGBB&gt;..&lt;/color&gt;"
/// colour parts of it. Font size is in canvas units. Labels do not catch taps unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private string text = "";
    private string? parsedText;
    private bool parsedRich;
    private IReadOnlyList<TextRun> runs = Array.Empty<TextRun>();

    public Label(string name = "Label", string text = "") : base(name)
    {
        Text = text;
    }

    /// <summary>The text as set, tags included; null is stored as the empty text.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public int FontSize { get; set; } = 24;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool RichText { get; set; } = true;

    /// <summary>The text reads from right to left (Arabic, Hebrew, Persian, Urdu).</summary>
    public bool RightToLeft { get; set; }

    /// <summary>Break lines that do not fit the rect's width.</summary>
    public bool WrapText { get; set; } = true;

    /// <summary>Line height as a multiple of the font size's normal line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text cut into runs of one colour (a run without a colour uses the label's).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!ReferenceEquals(parsedText, text) || parsedRich != RichText)
            {
                runs = RichText ? Platform.Ui.RichText.Parse(text) : text.Length == 0 ? Array.Empty<TextRun>() : new[] { new TextRun(text, null) };
                parsedText = text;
                parsedRich = RichText;
            }
            return runs;
        }
    }

    /// <summary>What the player reads: the text without the tags that were applied.</summary>
    public string VisibleText => string.Concat(Runs.Select(r => r.Text));
}
