using System.Diagnostics;
using System.Globalization;
using GameMain;
using Platform.Framework;

namespace Desktop;

/// <summary>
/// Notes how far the launcher chain has come, for people reading the log and for the boot benchmark: each
/// procedure's entry, and the return of the game's entrance, in seconds since the process started; then that
/// the game started.
/// </summary>
public sealed class BootTrace : IDisposable
{
    /// <summary>The start of every line this trace writes (after the program's own "[Program] ").</summary>
    public const string Prefix = "boot: ";

    /// <summary>The name that stands for the game's entrance in the trace.</summary>
    public const string GameEntrance = "GameApp.Entrance";

    private readonly LogFile log;
    private readonly DateTime processStart;

    public BootTrace(LogFile log)
    {
        this.log = log;
        using (var self = Process.GetCurrentProcess())
        {
            processStart = self.StartTime.ToUniversalTime();
        }

        ProcedureModule.Entering += OnEntering;
        ProcedureLoadAssembly.GameStarted += OnGameStarted;
    }

    public void Dispose()
    {
        ProcedureModule.Entering -= OnEntering;
        ProcedureLoadAssembly.GameStarted -= OnGameStarted;
    }

    private void OnEntering(Platform.Framework.ProcedureBase procedure) => Note(procedure.GetType().Name);

    private void OnGameStarted()
    {
        Note(GameEntrance);
        log.Note("game started: " + GameEntrance + " returned");
    }

    private void Note(string what) =>
        log.Note(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{what} at {(DateTime.UtcNow - processStart).TotalSeconds:0.000} s"));
}
