namespace Platform.Engine;

/// <summary>A text file packed with the application or loaded as an asset.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text ?? string.Empty;

    public override string ToString() => $"TextAsset({Name})";
}
