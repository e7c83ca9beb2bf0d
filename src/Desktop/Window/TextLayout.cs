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

    /// <summary>Characters a line may break before or after: the CJK ideographs, kana and full-width forms.</summary>
    private static bool IsBreakable(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
