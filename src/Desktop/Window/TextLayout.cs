using Platform.Ui;

namespace Desktop.Window;

/// <summary>A glyph placed on a line: its character, its left edge from the line's start and its colour (null: the label's).</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, UiColor? Color);

public sealed class TextLine
{
    public List<PlacedGlyph> Glyphs { get; } = new();

    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; set; }
}

/// <summary>
/// Breaks coloured runs into lines: at line feeds, and when wrapping, before a word that does not fit (words of
/// Latin text break at spaces, Chinese and Japanese characters may break anywhere, a word longer than the line
/// breaks where it must).
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Lay(IReadOnlyList<TextRun> runs, float maxWidth, bool wrap, Func<int, float> advance)
    {
        var lines = new List<TextLine> { new() };
        var line = lines[0];
        float x = 0;
        var breakAt = -1; // glyph index the current line may be cut before

        foreach (var run in runs)
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var c = rune.Value;
                if (c == '\n')
                {
                    NewLine();
                    continue;
                }
                if (c < 32)
                    continue;
                var width = advance(c);
                if (wrap && x + width > maxWidth && line.Glyphs.Count > 0)
                {
                    if (c == ' ')
                    {
                        // The space at the edge is the break.
                        NewLine();
                        continue;
                    }
                    if (IsBreakable(c) || breakAt <= 0 || breakAt >= line.Glyphs.Count)
                        NewLine();
                    else
                        MoveTail(breakAt); // carry the unfinished word over
                }
                line.Glyphs.Add(new PlacedGlyph(c, x, run.Color));
                x += width;
                if (c == ' ' || IsBreakable(c))
                    breakAt = line.Glyphs.Count;
            }
        }
        Finish(line);
        return lines;

        void NewLine()
        {
            Finish(line);
            line = new TextLine();
            lines.Add(line);
            x = 0;
            breakAt = -1;
        }

        void MoveTail(int from)
        {
            var tail = line.Glyphs.Skip(from).SkipWhile(g => g.Codepoint == ' ').ToList();
            line.Glyphs.RemoveRange(from, line.Glyphs.Count - from);
            NewLine();
            foreach (var g in tail)
            {
                line.Glyphs.Add(g with { X = x });
                x += advance(g.Codepoint);
            }
        }

        void Finish(TextLine l)
        {
            var end = l.Glyphs.Count;
            while (end > 0 && l.Glyphs[end - 1].Codepoint == ' ')
                end--;
            l.Width = end == 0 ? 0 : l.Glyphs[end - 1].X + advance(l.Glyphs[end - 1].Codepoint);
        }
    }

    /// <summary>
    /// Whether a line is wider than its box, so that drawing must cut it at the box's sides. A wrapping label's lines
    /// fit by construction, save a single character wider than the box.
    /// </summary>
    public static bool Overflows(IReadOnlyList<TextLine> lines, float boxWidth)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Width > boxWidth + WidthTolerance)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The left edge of a line in a box that starts at <paramref name="boxLeft"/>. A line that fits sits where the
    /// alignment puts it. One that does not fit starts at the box's left edge, so it reads from its beginning and is
    /// cut on the right; but with <paramref name="endRoom"/> given (the entry of the input field being typed in),
    /// a line that does not fit with that room after it ends that far inside the box's right edge, so the end being
    /// typed and the caret after it stay in view.
    /// </summary>
    public static float LineLeft(TextAlignment alignment, float boxLeft, float boxWidth, float lineWidth, float? endRoom = null)
    {
        if (endRoom is { } room && lineWidth + room > boxWidth + WidthTolerance)
            return boxLeft + boxWidth - room - lineWidth;
        if (lineWidth > boxWidth + WidthTolerance)
            return boxLeft;
        return alignment switch
        {
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => boxLeft + (boxWidth - lineWidth) / 2,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => boxLeft + boxWidth - lineWidth,
            _ => boxLeft,
        };
    }

    // Widths are sums of scaled advances: a line laid out to fit may come out a hair wider than its box.
    private const float WidthTolerance = 0.01f;

    /// <summary>Characters a line may break before or after: the CJK ideographs, kana and full-width forms.</summary>
    private static bool IsBreakable(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
