/*
 * Checks how colour tags in a text become coloured runs, and how a label uses them. The theory
 * flattens the parsed runs into one string through Describe, so that a row can state text, colours
 * and splits together.
 */
using Platform.Ui;

namespace PlatformTests.Ui;

public class RichTextTests
{
    /// <summary>
    /// A coloured run is written as colour:text and a plain one as its text, joined by bars. In the
    /// nested row the outer colour returns after the inner tag closes, giving three runs; tags that
    /// are malformed or unpaired stay in the text as typed.
    /// </summary>
    private static string Describe(string text) =>
        string.Join("|", RichText.Parse(text).Select(r => r.Color is { } c ? $"{c}:{r.Text}" : r.Text));

    [Theory]
    [InlineData("<color=#BA3026>该按钮不应该存在</color>", "#BA3026:该按钮不应该存在")]
    [InlineData("下载 <color=#00FF00>12.5MB</color> / 30MB", "下载 |#00FF00:12.5MB| / 30MB")]
    [InlineData("<color=#FF0000>a<color=#0000FF>b</color>c</color>", "#FF0000:a|#0000FF:b|#FF0000:c")]
    [InlineData("<color=#11223380>half</color>", "#11223380:half")]
    [InlineData("<color=\"#112233\">q</color>", "#112233:q")]
    [InlineData("<color=#BA3026>no end", "<color=#BA3026>no end")]
    [InlineData("stray</color> end", "stray</color> end")]
    [InlineData("<color=red>named</color>", "<color=red>named</color>")]
    [InlineData("<color=#12345>short</color>", "<color=#12345>short</color>")]
    [InlineData("<b>bold</b> 1 < 2", "<b>bold</b> 1 < 2")]
    [InlineData("<color=#FF0000></color>x", "x")]
    [InlineData("", "")]
    public void Colour_tags_split_text_into_runs(string text, string expected)
    {
        Assert.Equal(expected, Describe(text));
    }

    [Fact]
    public void Label_keeps_the_text_as_set_and_reads_runs_only_with_rich_text_on()
    {
        var label = new Label("m_textInfo") { Text = "<color=#BA3026>x</color>" };
        Assert.Equal("x", label.VisibleText);

        label.RichText = false;
        Assert.Equal("<color=#BA3026>x</color>", label.VisibleText);

        // Null is stored as the empty text, which has no runs at all.
        label.Text = null!;
        Assert.Equal("", label.Text);
        Assert.Empty(label.Runs);
    }
}
