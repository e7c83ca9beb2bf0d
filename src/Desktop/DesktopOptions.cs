using System.Globalization;

namespace Desktop;

/// <summary>A command line the program cannot run with; the program prints the message and exits with <see cref="DesktopOptions.UsageExitCode"/>.</summary>
public sealed class DesktopOptionsException(string message) : Exception(message);

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>The exit code for a command line that cannot be run.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// The default size and the 64 to 8192 range are written out here as plain text, so a change to
    /// the defaults or to MinSide and MaxSide must be repeated in this string.
    /// </summary>
    public const string Usage =
        "usage: Desktop [--headless] [--frames N] [--size WxH] [--screenshot FILE.png] [--data DIR] [--fixed-step]\n" +
        "               [--host FILE] [--servers URL...] [--demo] [--demo-press NAME] [--pause N-M] [--help]\n" +
        "  --headless         run the frame loop without a window\n" +
        "  --frames N         run N frames (N >= 1), then exit 0\n" +
        "  --size WxH         screen size in pixels, 64 to 8192 each (default 720x1280)\n" +
        "  --screenshot FILE  write a PNG of the last frame (needs the window)\n" +
        "  --data DIR         data folder (default $XDG_DATA_HOME/tornvale-shell)\n" +
        "  --fixed-step       advance the clocks by 1/60 s per frame instead of the measured time\n" +
        "  --host FILE        script for the stand-in host application\n" +
        "  --servers URL...   servers to use instead of the embedded stand-ins, in this order: the publisher SDK\n" +
        "                     server, the hot-update server, the resource host (those left out are embedded)\n" +
        "  --demo             show the demo screen instead of booting the launcher chain\n" +
        "  --demo-press NAME  show the demo screen and press the named widget after the first frame (unattended runs)\n" +
        "  --pause N-M        send the application to the background after frame N and back after frame M, as\n" +
        "                     minimising and restoring the window do (unattended runs)\n" +
        "  --help, -h         print this text and exit";

    /// <summary>The publisher SDK server, the hot-update server and the resource host.</summary>
    public const int MaxServers = 3;

    // The window draws the screen into one texture of the screen's size.
    private const int MinSide = 64;
    /// <summary>
    /// Both bounds are inclusive, and ParseSize applies them to width and height separately:
    /// 64x8192 is accepted, 63x1280 is refused.
    /// </summary>
    private const int MaxSide = 8192;

    public bool Headless { get; init; }

    /// <summary>The number of frames to run, or null to run until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Parse assigns both sides from its own locals, which start at 720 and 1280 too. Changing the
    /// default only here affects objects built directly, not a parsed command line.
    /// </summary>
    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    /// <summary>
    /// Null when no picture is wanted. Parse lets through only names ending in .png and refuses the
    /// option together with --headless; setting the property directly skips both checks.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The data folder (store, caches, logs), already resolved to its default when not given.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>Whether --data chose <see cref="DataDirectory"/> (else it is the default).</summary>
    public bool DataDirectoryGiven { get; init; }

    public bool FixedStep { get; init; }

    /// <summary>
    /// Null when not given. Parse has seen the file exist but keeps the path as typed, so a
    /// relative one still depends on the current directory, unlike DataDirectory.
    /// </summary>
    public string? HostScriptPath { get; init; }

    /// <summary>The demo screen instead of the launcher chain (also implied by <see cref="DemoPress"/>).</summary>
    public bool Demo { get; init; }

    /// <summary>The demo screen's widget to press after the first frame, or null.</summary>
    public string? DemoPress { get; init; }

    /// <summary>The frames after which the application goes to the background and comes back, or null.</summary>
    public (int After, int Until)? PauseFrames { get; init; }

    /// <summary>Only the usage is asked for.</summary>
    public bool Help { get; init; }

    /// <summary>Server origins given on the command line; empty when the embedded servers are to be used.</summary>
    public IReadOnlyList<Uri> Servers { get; init; } = Array.Empty<Uri>();

    /// <summary>Reads the command line; throws <see cref="DesktopOptionsException"/> with a message saying what is wrong.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Asked for the usage, the rest of the line does not matter.
        if (args.Any(a => a is "--help" or "-h"))
        {
            return new DesktopOptions { Help = true };
        }

        var headless = false;
        var fixedStep = false;
        var demo = false;
        (int, int)? pause = null;
        int? frames = null;
        int width = 720, height = 1280;
        string? screenshot = null, data = null, host = null, press = null;
        var servers = new List<Uri>();

        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            switch (option)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--fixed-step":
                    fixedStep = true;
                    break;
                case "--demo":
                    demo = true;
                    break;
                case "--pause":
                    pause = ParsePause(Value(args, ref i, option));
                    break;
                case "--frames":
                    frames = ParseFrames(Value(args, ref i, option));
                    break;
                case "--size":
                    (width, height) = ParseSize(Value(args, ref i, option));
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i, option);
                    if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        throw new DesktopOptionsException($"--screenshot writes a PNG: give a file name ending in .png, not '{screenshot}'");
                    }

                    break;
                case "--demo-press":
                    press = Value(args, ref i, option);
                    break;
                case "--data":
                    data = Value(args, ref i, option);
                    break;
                case "--host":
                    host = Value(args, ref i, option);
                    if (!Path.Exists(host))
                    {
                        throw new DesktopOptionsException($"--host: no such file: {host}");
                    }

                    break;
                case "--servers":
                    var before = servers.Count;
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        servers.Add(ParseOrigin(args[++i]));
                    }

                    if (servers.Count == before)
                    {
                        throw new DesktopOptionsException("--servers needs at least one URL");
                    }

                    if (servers.Count > MaxServers)
                    {
                        throw new DesktopOptionsException($"--servers takes at most {MaxServers} URLs: the publisher SDK server, the hot-update server and the resource host");
                    }

                    break;
                default:
                    throw new DesktopOptionsException($"unknown option: {option}");
            }
        }

        if (headless && screenshot is not null)
        {
            throw new DesktopOptionsException("--screenshot needs the window: leave out --headless");
        }

        return new DesktopOptions
        {
            Headless = headless,
            FixedStep = fixedStep,
            Frames = frames,
            Width = width,
            Height = height,
            ScreenshotPath = screenshot,
            DataDirectory = data is null ? DefaultDataDirectory() : Path.GetFullPath(data),
            DataDirectoryGiven = data is not null,
            HostScriptPath = host,
            Servers = servers,
            Demo = demo || press is not null,
            DemoPress = press,
            PauseFrames = pause,
        };
    }

    /// <summary>$XDG_DATA_HOME/tornvale-shell, or ~/.local/share/tornvale-shell when XDG_DATA_HOME is not an absolute path.</summary>
    public static string DefaultDataDirectory() => global::Servers.UserDataFolder.Named("tornvale-shell");

    /// <summary>
    /// Returns the argument after i and leaves i on it, so the caller's loop continues behind the
    /// value. A missing or empty argument, or one starting with two dashes, is refused; this way
    /// "--data --demo" reports the missing folder and does not swallow --demo.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            throw new DesktopOptionsException($"{option} needs a value");
        }

        return args[++i];
    }

    private static int ParseFrames(string text)
    {
        // NumberStyles.None admits digits only, without sign, spaces or separators. A number too
        // large for an int, such as 2147483648, makes TryParse return false and gets the same
        // message as 0 or "abc".
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
        {
            throw new DesktopOptionsException($"--frames: '{text}' is not a whole number of at least 1");
        }

        return frames;
    }

    private static (int After, int Until) ParsePause(string text)
    {
        // Exactly two pieces are required: "300-360" gives 300 and 360, "300-" fails on its empty
        // second piece, and "-5-9" splits into three. "5-5" fails because the second frame must be
        // later than the first.
        var parts = text.Split('-');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var after)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var until)
            && after >= 1 && until > after)
        {
            return (after, until);
        }

        throw new DesktopOptionsException($"--pause: '{text}' is not N-M, two frame numbers with 1 <= N < M, e.g. 300-360");
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        // Either case of the separator works, so 720X1280 equals 720x1280. The range test runs
        // only after both numbers have parsed.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= MinSide and <= MaxSide
            && height is >= MinSide and <= MaxSide)
        {
            return (width, height);
        }

        throw new DesktopOptionsException($"--size: '{text}' is not WIDTHxHEIGHT in pixels ({MinSide} to {MaxSide} each), e.g. 720x1280");
    }

    private static Uri ParseOrigin(string text)
    {
        // The scheme test is needed besides the absolute one: "localhost:80" parses as an absolute
        // URI whose scheme is "localhost" and is refused here. A path or query in the text stays
        // in the result.
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri;
        }

        throw new DesktopOptionsException($"--servers: '{text}' is not an http or https URL");
    }
}
