namespace Platform.Engine;

/// <summary>
/// The system's default handler for web addresses, as the engine offers it to open a page outside the game.
/// The desktop stand-in starts no process by itself: it checks the address, keeps it in <see cref="Opened"/>
/// and hands it to <see cref="Handler"/> when the program has installed one, which answers whether the page was
/// opened. Only absolute http and https
/// addresses are taken; anything else is refused with a warning. The log names the address without its
/// query, since page queries carry device identifiers, and without a user name and password. Main thread.
/// </summary>
public static class ExternalUrls
{
    private static readonly List<string> OpenedList = new();

    /// <summary>What the program does with an accepted address, answering whether the page was opened (none: the address is only kept).</summary>
    public static Func<Uri, bool>? Handler { get; set; }

    /// <summary>The accepted addresses, oldest first.</summary>
    public static IReadOnlyList<string> Opened => OpenedList.ToArray();

    /// <summary>Opens the address; answers false when it was refused or the program's handler could not open it.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("OpenURL: not an http or https address, not opened");
            return false;
        }

        EngineLog.Info("OpenURL " + LogAddresses.ForLog(url!));
        OpenedList.Add(url!);
        return Handler?.Invoke(uri) ?? true;
    }

    internal static void ResetForTests()
    {
        OpenedList.Clear();
        Handler = null;
    }
}
