using System.Text;

namespace Platform.Engine;

/// <summary>A text file packed with the application or loaded as an asset.</summary>
public sealed class TextAsset
{
    private byte[]? _bytes;
    private string? _text;

    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text ?? string.Empty;
    }

    /// <summary>An asset read from raw bytes (an assembly image, a binary file); its text is their UTF-8 reading, made when first read.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    public string Text => _text ??= Encoding.UTF8.GetString(_bytes!);

    /// <summary>The raw bytes of the file (the UTF-8 bytes of the text for an asset made from text).</summary>
    public byte[] Bytes => _bytes ??= Encoding.UTF8.GetBytes(_text!);

    public override string ToString() => $"TextAsset({Name})";
}
