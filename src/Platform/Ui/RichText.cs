/*
 * Turns label text with colour tags into a list of single-colour runs. Parse works in three
 * passes: Tokenise cuts the text into plain pieces and tags, MatchPairs marks the tags that have a
 * partner, and a final loop keeps a stack of colours while it gathers text. Unmatched tags go back
 * into the output as plain text. No state is kept between calls.
 */
using System.Text;

namespace Platform.Ui;

/// <summary>A piece of text in one colour; a null colour means the label's own.</summary>
public readonly record struct TextRun(string Text, UiColor? Color);

/// <summary>
/// Reads the colour tags of label texts: "&lt;color=#RRGGBB&gt;" or "&lt;color=#RRGGBBAA&gt;" (the value may be quoted)
/// up to the matching "&lt;/color&gt;". Tags nest. A tag without its partner, a colour that cannot be read and any
/// other tag are shown as they are written.
/// </summary>
public static class RichText
{
    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    private enum Kind { Text, Open, Close }

    /// <summary>
    /// Raw keeps the tag exactly as written so that an unmatched one can be shown again; Color
    /// carries meaning only for Open tokens.
    /// </summary>
    private readonly record struct Token(Kind Kind, string Raw, UiColor Color);

    /// <summary>
    /// For example, "a&lt;color=#FF0000&gt;b&lt;/color&gt;c" gives three runs: "a" with null, "b"
    /// in red, "c" with null. Empty text gives an empty list.
    /// </summary>
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var tokens = Tokenise(text);
        var matched = MatchPairs(tokens);

        var runs = new List<TextRun>();
        var colours = new Stack<UiColor>();
        var pending = new StringBuilder();
        UiColor? pendingColour = null;

        void Emit(string piece)
        {
            UiColor? colour = colours.Count > 0 ? colours.Peek() : null;
            // Pieces of equal colour join into one run. The flush must come before pendingColour
            // changes, because Flush labels the gathered text with the old colour.
            if (pending.Length > 0 && colour != pendingColour)
                Flush();
            pendingColour = colour;
            pending.Append(piece);
        }

        void Flush()
        {
            if (pending.Length > 0)
                runs.Add(new TextRun(pending.ToString(), pendingColour));
            pending.Clear();
        }

        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            if (token.Kind == Kind.Text || !matched[i])
                Emit(token.Raw);
            else if (token.Kind == Kind.Open)
                colours.Push(token.Color);
            else
                colours.Pop();
        }
        Flush();
        return runs;
    }

    /// <summary>The text with every applied colour tag taken out.</summary>
    public static string StripTags(string text) => string.Concat(Parse(text).Select(r => r.Text));

    private static List<Token> Tokenise(string text)
    {
        var tokens = new List<Token>();
        var plain = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // The comparison is ordinal, so tags are case-sensitive; near the end of the text
                // a shorter remainder simply compares as unequal.
                if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0)
                {
                    FlushPlain();
                    tokens.Add(new Token(Kind.Close, CloseTag, default));
                    i += CloseTag.Length;
                    continue;
                }
                if (string.CompareOrdinal(text, i, OpenPrefix, 0, OpenPrefix.Length) == 0)
                {
                    var end = text.IndexOf('>', i + OpenPrefix.Length);
                    if (end > 0 && UiColor.TryParseHex(Unquote(text.AsSpan(i + OpenPrefix.Length, end - i - OpenPrefix.Length)), out var colour))
                    {
                        FlushPlain();
                        tokens.Add(new Token(Kind.Open, text.Substring(i, end - i + 1), colour));
                        i = end + 1;
                        continue;
                    }
                }
            }
            // A '<' that starts no readable tag is kept as text and the scan moves on by one
            // character only, so a valid tag further along is still found.
            plain.Append(text[i]);
            i++;
        }
        FlushPlain();
        return tokens;

        void FlushPlain()
        {
            if (plain.Length == 0)
                return;
            tokens.Add(new Token(Kind.Text, plain.ToString(), default));
            plain.Clear();
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] == value[^1] && value[0] is '"' or '\'' ? value[1..^1] : value;

    private static bool[] MatchPairs(List<Token> tokens)
    {
        var matched = new bool[tokens.Count];
        var open = new Stack<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Kind == Kind.Open)
                open.Push(i);
            else if (tokens[i].Kind == Kind.Close && open.Count > 0)
            {
                // A close takes the nearest open still waiting. In
                // "<color=#FF0000><color=#00FF00>x</color>" the green tag is matched and the red
                // one stays visible as text.
                matched[open.Pop()] = true;
                matched[i] = true;
            }
        }
        return matched;
    }
}
