namespace Platform.Framework;

/// <summary>
/// The framework's global settings: values that come with the build's settings data rather than from the
/// device's settings store. Held in memory; the program may replace them at start (for example with the
/// origin of a server it started itself). Main thread.
/// </summary>
public static partial class GlobalSettings
{
    /// <summary>The build's default base address of the hot-update server.</summary>
    public const string DefaultServerURL = "http://127.0.0.1:5183";

    /// <summary>The base address of the hot-update server (scheme, host and port, no trailing slash).</summary>
    public static string ServerURL { get; set; } = DefaultServerURL;

    internal static void ResetForTests() => ServerURL = DefaultServerURL;
}
