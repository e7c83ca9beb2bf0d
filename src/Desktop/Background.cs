using Platform.Engine;

namespace Desktop;

/// <summary>
/// Tells the engine when the application goes to the background and comes back, as a phone tells the game:
/// the window minimised or without the focus, a scripted pause of an unattended run (<c>--pause</c>), and the
/// end of the program (a closed window or a stop signal), which pauses for good before the program quits.
/// The engine hears of a change only: it pauses when the first reason arises and resumes when the last one is gone.
/// </summary>
public sealed class Background
{
    private bool windowAway;
    private bool scriptedAway;
    private bool ending;

    public bool InBackground => windowAway || scriptedAway || ending;

    /// <summary>Runs when the application went to the background (true) or came back (false).</summary>
    public event Action<bool>? Changed;

    /// <summary>The window's state of this frame.</summary>
    public void Window(bool minimised, bool focused)
    {
        windowAway = minimised || !focused;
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
