namespace Platform.Engine;

/// <summary>
/// The device's wall clock (UTC). It follows the system clock; a test can tie it to the engine's
/// real-time clock, so that Unix times advance only when frames are stepped.
/// </summary>
public static class DeviceClock
{
    private static Func<DateTimeOffset>? _source;

    public static DateTimeOffset UtcNow => _source?.Invoke() ?? DateTimeOffset.UtcNow;

    /// <summary>From now on the clock reads <paramref name="start"/> plus the engine's real time passed since this call.</summary>
    public static void FollowEngineClock(DateTimeOffset start)
    {
        var origin = GameClock.RealTime;
        _source = () => start + TimeSpan.FromSeconds(GameClock.RealTime - origin);
    }

    /// <summary>Back to the system clock.</summary>
    public static void UseSystemClock() => _source = null;

    internal static void ResetForTests() => _source = null;
}
