using System.Diagnostics;
using System.Globalization;
using Platform.Framework;
using Platform.HotUpdate;

namespace Desktop;

/// <summary>
/// Notes how far the launcher chain has come, for people reading the log and for the boot benchmark: each
/// procedure's entry, and the end of the frame in which the game's entrance ran (the first frame that shows a
/// window of a hot-update assembly), in seconds since the process started.
/// </summary>
public sealed class BootTrace : IDisposable
{
    /// <summary>The start of every line this trace writes (after the program's own "[Program] ").</summary>
    public const string Prefix = "boot: ";

    /// <summary>The name that stands for the game's entrance in the trace.</summary>
    public const string GameEntrance = "GameApp.Entrance";

    private readonly LogFile log;
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private bool gameEntered;

    public BootTrace(LogFile log, FrameLoop loop)
    {
        this.log = log;
        ProcedureModule.Entering += OnEntering;
        loop.FrameEnded += OnFrameEnded;
    }

    public void Dispose() => ProcedureModule.Entering -= OnEntering;

    private void OnEntering(ProcedureBase procedure) => Note(procedure.GetType().Name);

    private void OnFrameEnded(int frame)
    {
        if (gameEntered || HotUpdateAssemblies.Loaded.Count == 0)
        {
            return;
        }

        foreach (var window in WindowModule.Windows)
        {
            if (HotUpdateAssemblies.Loaded.Contains(window.GetType().Assembly))
            {
                gameEntered = true;
                Note(GameEntrance);
                return;
            }
        }
    }

    private void Note(string what) =>
        log.Note(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{what} at {(DateTime.UtcNow - processStart).TotalSeconds:0.000} s"));
}
