namespace Platform.Engine;

/// <summary>
/// A copy of a list for one pass over it, so that the pass may add to the list or remove from it, without a new
/// array each frame: the copy lives in a buffer that is reused. A pass started while another is still going on
/// (a frame step inside a frame step) gets an array of its own.
/// </summary>
internal sealed class ListSnapshot<T> where T : class
{
    private T[] buffer = Array.Empty<T>();
    private bool inUse;

    /// <summary>The list's items in the first <paramref name="count"/> places; give it back with <see cref="Return"/>.</summary>
    public T[] Take(List<T> source, out int count)
    {
        count = source.Count;
        if (inUse)
        {
            return source.ToArray();
        }

        if (buffer.Length < count)
        {
            buffer = new T[Math.Max(count, buffer.Length * 2)];
        }

        source.CopyTo(buffer);
        inUse = true;
        return buffer;
    }

    /// <summary>Ends the pass; the buffer lets go of the items so that it keeps nothing alive.</summary>
    public void Return(T[] items, int count)
    {
        if (!ReferenceEquals(items, buffer))
        {
            return;
        }

        Array.Clear(buffer, 0, count);
        inUse = false;
    }
}
