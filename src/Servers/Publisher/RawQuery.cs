namespace Servers.Publisher;

/// <summary>
/// Reads the query text of the common request parameters. Its values are raw (not URL-encoded), so a value
/// may hold "&amp;" or "=" (the device-status JSON, a model name); the text is therefore split by the known key
/// order: a value that is a JSON object or array (the device status) runs to the end of that JSON, any other
/// value up to the first "&amp;NEXTKEY=" after it, and the last one up to the final "&amp;".
/// </summary>
public static class RawQuery
{
    /// <summary>Reads the text by the given key order; null when the text does not have exactly that shape.</summary>
    public static IReadOnlyDictionary<string, string>? Parse(string? text, IReadOnlyList<string> keys)
    {
        if (string.IsNullOrEmpty(text) || keys.Count == 0 || !text.EndsWith('&'))
        {
            return null;
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var position = 0;
        for (var i = 0; i < keys.Count; i++)
        {
            var head = keys[i] + "=";
            if (string.CompareOrdinal(text, position, head, 0, head.Length) != 0)
            {
                return null;
            }

            var start = position + head.Length;
            int end;
            if (i == keys.Count - 1)
            {
                end = text.Length - 1;
                if (end < start)
                {
                    return null;
                }
            }
            else
            {
                var next = "&" + keys[i + 1] + "=";
                var json = JsonEnd(text, start);
                end = json >= 0 && string.CompareOrdinal(text, json, next, 0, next.Length) == 0
                    ? json
                    : text.IndexOf(next, start, StringComparison.Ordinal);
                if (end < 0)
                {
                    return null;
                }
            }

            if (!values.TryAdd(keys[i], text[start..end]))
            {
                // The same key twice in the order list: the list itself is wrong.
                return null;
            }

            position = end + 1;
        }

        return position == text.Length ? values : null;
    }

    /// <summary>The index just past a JSON object or array that starts at <paramref name="start"/>, or -1.</summary>
    private static int JsonEnd(string text, int start)
    {
        if (start >= text.Length || (text[start] != '{' && text[start] != '['))
        {
            return -1;
        }

        var depth = 0;
        var inString = false;
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                if (c == '\\')
                {
                    i++;
                }
                else if (c == '"')
                {
                    inString = false;
                }

                continue;
            }

            switch (c)
            {
                case '"':
                    inString = true;
                    break;
                case '{' or '[':
                    depth++;
                    break;
                case '}' or ']':
                    if (--depth == 0)
                    {
                        return i + 1;
                    }

                    break;
            }
        }

        return -1;
    }
}
