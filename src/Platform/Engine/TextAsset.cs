using System.Text;

namespace Platform.Engine;

/// <summary>A text file packed with the application or loaded as an asset.</summary>
public sealed class TextAsset(string name, string text)
{
    private byte[]? _bytes;

    /// <summary>An asset read from raw bytes (an assembly image, a binary file); its text is their UTF-8 reading.</summary>
    public TextAsset(string name, byte[] bytes)
        : this(name, Encoding.UTF8.GetString(bytes ?? throw new ArgumentNullException(nameof(bytes))))
    {
        _bytes = bytes;
    }

    public string Name { get; } = name;

    public string Text { get; } = text ?? string.Empty;

    /// <summary>The raw bytes of the file (the UTF-8 bytes of the text for an asset made from text).</summary>
    public byte[] Bytes => _bytes ??= Encoding.UTF8.GetBytes(Text);

    public override string ToString() => $"TextAsset({Name})";
}
