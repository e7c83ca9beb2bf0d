using System.Globalization;

namespace Desktop.Window;

/// <summary>
/// How the desktop window plays the phone: the screen size in pixels (720 x 1280 portrait by default), and for
/// unattended runs the number of frames to draw and the PNG to write after the last one.
/// </summary>
public sealed record WindowOptions
{
    public const int DesignWidth = 720;
    public const int DesignHeight = 1280;

    public int ScreenWidth { get; init; } = DesignWidth;
    public int ScreenHeight { get; init; } = DesignHeight;
    public string Title { get; init; } = "Torn Vale";

    /// <summary>Frames to draw before the window closes by itself; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Reads "--size WxH", "--frames N" and "--screenshot FILE" (also as "--name=value"); other arguments are left
    /// to the rest of the program. Throws <see cref="ArgumentException"/> for a value that cannot be used.
    /// </summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var options = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value"));
            switch (name)
            {
                case "--size":
                    var (width, height) = ParseSize(Value());
                    options = options with { ScreenWidth = width, ScreenHeight = height };
                    break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new ArgumentException($"--frames takes a whole number of at least 1, not '{text}'");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ArgumentException($"--screenshot writes a PNG: give a file name ending in .png, not '{path}'");
                    options = options with { ScreenshotPath = path };
                    break;
            }
        }
        return options;
    }

    private static (string Name, string? Inline) Split(string arg)
    {
        var eq = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192)
            return (width, height);
        throw new ArgumentException($"--size takes WIDTHxHEIGHT in pixels, each 64 to 8192 (such as 1080x2400), not '{text}'");
    }
}
