using Desktop.Window;
using Platform.Ui;

namespace DesktopTests;

public sealed class TextLayoutTests
{
    // Every character 10 px wide: a box of 348 px holds 34 of them.
    private const float Advance = 10;
    private const float Box = 348;
    private const float BoxLeft = 100;

    private static List<TextLine> Lay(string text, bool wrap) =>
        TextLayout.Lay(new[] { new TextRun(text, null) }, Box, wrap, _ => Advance);

    [Fact]
    public void An_entry_of_64_characters_on_one_line_is_wider_than_its_box_and_is_cut_while_a_wrapping_label_is_not()
    {
        var account = new string('8', 64);

        var entry = Lay(account, wrap: false);
        var wrapped = Lay(account, wrap: true);

        Assert.Equal(640, Assert.Single(entry).Width);
        Assert.True(TextLayout.Overflows(entry, Box));
        Assert.Equal(2, wrapped.Count);
        Assert.False(TextLayout.Overflows(wrapped, Box));
        Assert.False(TextLayout.Overflows(Lay("short", wrap: false), Box));
    }

    public static TheoryData<TextAlignment, float, float?, float> Starts => new()
    {
        // A line that fits sits where its alignment puts it, whether or not it is being typed.
        { TextAlignment.MiddleLeft, 100, null, BoxLeft },
        { TextAlignment.MiddleCenter, 100, null, BoxLeft + 124 },
        { TextAlignment.LowerRight, 100, null, BoxLeft + 248 },
        { TextAlignment.MiddleLeft, 100, 3, BoxLeft },
        { TextAlignment.UpperCenter, 100, 3, BoxLeft + 124 },
        // A line that does not fit reads from its start, whatever its alignment, and is cut on the right.
        { TextAlignment.MiddleLeft, 640, null, BoxLeft },
        { TextAlignment.MiddleCenter, 640, null, BoxLeft },
        { TextAlignment.UpperRight, 640, null, BoxLeft },
        // Being typed, it ends inside the box's right edge by the caret's room, so the end being typed shows.
        { TextAlignment.MiddleLeft, 640, 3, BoxLeft + Box - 3 - 640 },
        { TextAlignment.MiddleCenter, 640, 3, BoxLeft + Box - 3 - 640 },
        // A line that fits alone but not with the caret after it moves over just enough for the caret.
        { TextAlignment.MiddleLeft, 347, 3, BoxLeft + Box - 3 - 347 },
        // Exactly as wide as the box: it fits.
        { TextAlignment.MiddleCenter, Box, null, BoxLeft },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_line_starts_by_its_alignment_while_it_fits_and_otherwise_at_the_start_or_with_its_typed_end_in_view(TextAlignment alignment, float lineWidth, float? endRoom, float expected)
    {
        Assert.Equal(expected, TextLayout.LineLeft(alignment, BoxLeft, Box, lineWidth, endRoom), 3);
    }

    [Fact]
    public void While_typing_the_last_character_and_the_caret_are_inside_the_box_and_the_first_ones_are_left_of_it()
    {
        const float caretRoom = 3;
        var line = Assert.Single(Lay(new string('x', 64), wrap: false));

        var left = TextLayout.LineLeft(TextAlignment.MiddleLeft, BoxLeft, Box, line.Width, caretRoom);

        var lastRight = left + line.Glyphs[^1].X + Advance;
        Assert.Equal(BoxLeft + Box - caretRoom, lastRight, 3);
        Assert.True(left + line.Glyphs[0].X < BoxLeft);
        // The characters that are shown are the last ones: 34 whole ones fit beside the caret.
        Assert.Equal(34, line.Glyphs.Count(g => left + g.X >= BoxLeft));
    }
}
