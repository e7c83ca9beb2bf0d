using Platform.Engine;

namespace Platform.Framework;

/// <summary>
/// The framework's timers: a callback after N seconds, once or repeating, on game time (scaled) or real
/// time. Checked once per frame right after the component updates; a timer fires at most once per frame.
/// Ids are positive and never reused. Main thread.
/// </summary>
public static class TimerModule
{
    private sealed class Timer
    {
        public required int Id { get; init; }

        public required Action Callback { get; init; }

        public required float Interval { get; init; }

        public required bool Repeat { get; init; }

        public required bool RealTime { get; init; }

        public double Due { get; set; }
    }

    private static readonly List<Timer> Timers = new();
    private static int _lastId;

    /// <summary>Adds a timer; answers its id, for <see cref="RemoveTimer"/>.</summary>
    public static int AddTimer(Action callback, float seconds, bool repeat = false, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var interval = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        var timer = new Timer
        {
            Id = ++_lastId,
            Callback = callback,
            Interval = interval,
            Repeat = repeat,
            RealTime = realTime,
        };
        timer.Due = Now(timer) + interval;
        Timers.Add(timer);
        return timer.Id;
    }

    /// <summary>Cancels the timer; answers whether it was pending.</summary>
    public static bool RemoveTimer(int id) => Timers.RemoveAll(t => t.Id == id) > 0;

    public static bool HasTimer(int id) => Timers.Exists(t => t.Id == id);

    public static int Count => Timers.Count;

    internal static void Update()
    {
        foreach (var timer in Timers.ToArray())
        {
            if (!Timers.Contains(timer) || Now(timer) < timer.Due)
            {
                continue;
            }

            if (timer.Repeat)
            {
                // The next run keeps the rhythm; after a long frame it is not repeated to catch up.
                timer.Due = Math.Max(timer.Due + timer.Interval, Now(timer));
            }
            else
            {
                Timers.Remove(timer);
            }

            try
            {
                timer.Callback();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // Ids keep counting across resets, so an id kept from an earlier run never names a new timer.
    internal static void ResetForTests() => Timers.Clear();

    private static double Now(Timer timer) => timer.RealTime ? GameClock.RealTime : GameClock.Time;
}
