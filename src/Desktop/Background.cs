using Desktop.Window;
using Platform.Engine;

namespace Desktop;

/// <summary>
/// Tells the engine when the application goes to the background and comes back, as a phone tells the game:
/// the window minimised or losing the focus, a scripted pause of an unattended run (<c>--pause</c>), and the
/// end of the program (a closed window or a stop signal), which pauses for good before the program quits.
/// A window that is shown comes back when it has the focus or when the user uses it (a click, a key, the pointer
/// moving in it), so that coming back never depends on the window manager giving the focus.
/// The engine hears of a change only: it pauses when the first reason arises and resumes when the last one is gone.
/// </summary>
public sealed class Background
{
    private bool windowAway;
    // The window starts in the foreground: a first frame without the focus is one that lost it.
    private bool hadFocus = true;
    private bool scriptedAway;
    private bool ending;

    public bool InBackground => windowAway || scriptedAway || ending;

    /// <summary>Runs when the application went to the background (true) or came back (false).</summary>
    public event Action<bool>? Changed;

    /// <summary>The window's state of this frame.</summary>
    public void Window(IFrameWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var focused = window.IsFocused;
        // Without the focus and unused, a window stays where it was, unless it has just lost the focus.
        windowAway = window.IsMinimised || (!focused && !window.WasUsed && (windowAway || hadFocus));
        hadFocus = focused;
        Apply();
    }

    /// <summary>The scripted pause of <see cref="DesktopOptions.PauseFrames"/>, after the given frame.</summary>
    public void AfterFrame(int frame, (int After, int Until)? pause)
    {
        if (pause is not { } span)
        {
            return;
        }

        scriptedAway = frame >= span.After && frame < span.Until;
        Apply();
    }

    /// <summary>The program is about to end: the application pauses and stays paused.</summary>
    public void End()
    {
        ending = true;
        Apply();
    }

    private void Apply()
    {
        var away = InBackground;
        if (away != EngineLoop.IsPaused)
        {
            EngineLoop.SetPaused(away);
            Changed?.Invoke(away);
        }
    }
}
