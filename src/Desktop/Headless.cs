using System.Diagnostics;
using Platform.Engine;
using Platform.Tasks;

namespace Desktop;

/// <summary>
/// The program without its window: the same frame loop on the calling thread. By default the clocks follow
/// real time (each frame advances them by the measured time since the previous one, paced at about 60
/// frames a second); with <see cref="DesktopOptions.FixedStep"/> every frame advances them by exactly 1/60 s.
/// Runs until the application quits or <see cref="DesktopOptions.Frames"/> frames have run.
/// </summary>
public static class Headless
{
    public const string StoreFileName = "engine-store.json";

    private const double FrameSeconds = 1.0 / 60.0;

    /// <param name="options">The parsed command line.</param>
    /// <param name="boot">Runs on the main thread after the platform is set up and before the first frame.</param>
    public static int Run(DesktopOptions options, Action? boot = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var callersContext = SynchronizationContext.Current;
        MainThreadTasks.Install();
        try
        {
            return RunFrames(options, boot);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(callersContext);
        }
    }

    private static int RunFrames(DesktopOptions options, Action? boot)
    {
        Screen.Width = options.Width;
        Screen.Height = options.Height;
        Directory.CreateDirectory(options.DataDirectory);
        AppInfo.DataPath = options.DataDirectory;
        EngineStore.Open(Path.Combine(options.DataDirectory, StoreFileName));

        boot?.Invoke();

        var clock = Stopwatch.StartNew();
        var previous = clock.Elapsed.TotalSeconds;
        var frames = 0;
        while (!EngineLoop.QuitRequested && (options.Frames is null || frames < options.Frames))
        {
            var now = clock.Elapsed.TotalSeconds;
            var delta = options.FixedStep ? FrameSeconds : now - previous;
            previous = now;
            EngineLoop.Step((float)delta);
            frames++;

            // Pace to about 60 frames a second: host threads and servers answer in real time.
            var next = now + FrameSeconds;
            var rest = next - clock.Elapsed.TotalSeconds;
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }

        EngineStore.Save();
        return 0;
    }
}
