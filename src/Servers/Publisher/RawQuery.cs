namespace Servers.Publisher;

/// <summary>
/// Reads the query text of the common request parameters. Its values are raw (not URL-encoded), so a value
/// may hold "&amp;" or "=" (the device-status JSON, a model name); the text is therefore split by the known key
/// order: each value runs up to the first "&amp;NEXTKEY=" after it, the last one up to the final "&amp;".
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
                end = text.IndexOf("&" + keys[i + 1] + "=", start, StringComparison.Ordinal);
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
}
