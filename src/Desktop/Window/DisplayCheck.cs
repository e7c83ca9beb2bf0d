namespace Desktop.Window;

/// <summary>
/// What the program says when the window cannot have a display: one line naming the display and what to do. The
/// decisions are plain functions of what the environment names and of what the X server answered, so that they are
/// taken before any window call, which would end the process without a word.
/// </summary>
public static class DisplayCheck
{
    private const string Start = "no window could be opened: ";

    /// <summary>
    /// Before any connection: the problem when the environment names no X display (none at all, or a Wayland
    /// session without an X server, which the window cannot use), else null.
    /// </summary>
    public static string? BeforeConnecting(string? display, string? waylandDisplay)
    {
        if (!string.IsNullOrEmpty(display))
        {
            return null;
        }

        return string.IsNullOrEmpty(waylandDisplay)
            ? Start + "there is no display (DISPLAY is not set; headless: run under xvfb-run -a, or with --headless)"
            : Start + $"the Wayland session \"{waylandDisplay}\" has no X server and the window needs one (DISPLAY is not set): start Xwayland and set DISPLAY, or run with --headless";
    }

    /// <summary>
    /// The display named by DISPLAY could not be opened. <paramref name="serverSaid"/> is what the X server answered
    /// when it refused the connection (empty when nothing answered).
    /// </summary>
    public static string NotOpened(string display, string? serverSaid)
    {
        var said = serverSaid?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
        return said.Length == 0
            ? Start + $"no X server answers on display \"{display}\" (DISPLAY): start one there or set DISPLAY to a running one (headless: run under xvfb-run -a, or with --headless)"
            : Start + $"the X server of display \"{display}\" refused the connection ({string.Join("; ", said)}): run the program in the session that owns the display, or give it that session's XAUTHORITY";
    }
}
