using System.Diagnostics;
using Desktop.Window;
using Platform.Engine;
using Platform.Ui;

namespace Desktop;

/// <summary>
/// The program's one frame loop, with the window or without it. Each frame: the window's input, one engine frame,
/// the UI's per-frame update, then drawing. By default every frame advances the clocks by the measured time since
/// the previous one (host threads and servers answer in real time); with <see cref="DesktopOptions.FixedStep"/> by
/// exactly 1/60 s. A window that is shown paces the loop to its display. Without a window, and while the window is
/// minimised, nothing is drawn and the loop paces itself at about 60 frames a second; a minimised window's events
/// are still read each frame, so a close is seen at once. Ends when the application quits, the window is closed, <see cref="Stop"/> is called or
/// <see cref="DesktopOptions.Frames"/> have run.
/// </summary>
public sealed class FrameLoop
{
    public const float FixedStepSeconds = 1f / 60f;

    private readonly DesktopOptions options;
    private readonly UiRoot root;
    private readonly IFrameWindow? window;
    private volatile bool stopRequested;

    /// <param name="window">The open window, or null for a run without one.</param>
    public FrameLoop(DesktopOptions options, UiRoot root, IFrameWindow? window)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(root);
        this.options = options;
        this.root = root;
        this.window = window;
        Screen.Width = options.Width;
        Screen.Height = options.Height;
        root.ScreenSource = EngineScreen.Instance;
    }

    /// <summary>Runs after each frame has been drawn, with the number of frames run so far.</summary>
    public event Action<int>? FrameEnded;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Whether the loop ended on <see cref="Stop"/> or because the window was closed.</summary>
    public bool Stopped => stopRequested || window is { ShouldClose: true };

    /// <summary>Ends the loop after the current frame; callable from any thread (a signal handler).</summary>
    public void Stop() => stopRequested = true;

    /// <summary>Runs frames on the calling thread, which must be the engine's main thread, until the loop ends.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        var previous = 0.0;
        while (!stopRequested && !EngineLoop.QuitRequested && window is not { ShouldClose: true } && (options.Frames is not { } limit || Frames < limit))
        {
            var started = clock.Elapsed.TotalSeconds;
            // A minimised window shows nothing and takes no input; a drawn frame would also wait there for its next event.
            var shown = window is { IsMinimised: false } ? window : null;
            shown?.PumpInput(root);

            var delta = options.FixedStep ? FixedStepSeconds : (float)(started - previous);
            previous = started;
            EngineLoop.Step(delta);
            root.Update();
            if (shown is not null)
            {
                shown.Draw(root);
            }
            else
            {
                window?.PollEvents();
            }

            Frames++;
            FrameEnded?.Invoke(Frames);

            if (shown is null)
            {
                var rest = started + FixedStepSeconds - clock.Elapsed.TotalSeconds;
                if (rest > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(rest));
                }
            }
        }
    }
}
