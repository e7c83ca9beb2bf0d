namespace Platform.Ui;

/// <summary>
/// A handle to a picture: a file on disk or encoded image bytes (PNG, JPG) already in memory, such as a downloaded icon.
/// The toolkit only carries it; the window that draws the tree decodes it once and keeps the texture by <see cref="Id"/>.
/// </summary>
public sealed class Sprite
{
    private static int lastId;

    private Sprite(string name, string? path, byte[]? encodedData, string format)
    {
        Id = Interlocked.Increment(ref lastId);
        Name = name;
        Path = path;
        EncodedData = encodedData;
        Format = format;
    }

    public int Id { get; }
    public string Name { get; }
    public string? Path { get; }
    public byte[]? EncodedData { get; }

    /// <summary>The file ending that names the encoding, such as ".png".</summary>
    public string Format { get; }

    public static Sprite FromFile(string path, string? name = null) =>
        new(name ?? System.IO.Path.GetFileNameWithoutExtension(path), path, null,
            System.IO.Path.GetExtension(path).ToLowerInvariant());

    public static Sprite FromEncoded(byte[] data, string format = ".png", string name = "") =>
        new(name, null, data, format.StartsWith('.') ? format.ToLowerInvariant() : "." + format.ToLowerInvariant());

    public override string ToString() => $"Sprite '{Name}' #{Id}";
}
