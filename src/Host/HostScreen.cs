using Platform.Engine;

namespace Host;

public enum ToastStyle
{
    /// <summary>An ordinary short toast near the bottom.</summary>
    Plain,

    /// <summary>An emphasised toast (the host's HTML display).</summary>
    Emphasised,

    /// <summary>A toast in the middle of the screen.</summary>
    Middle,
}

public sealed record HostToast(string Text, ToastStyle Style, double ShownAt, double Seconds);

public sealed record HostNotification(string Text, double ShownAt);

public sealed record HostVibration(int Milliseconds, double StartedAt);

/// <summary>A full-screen layer the host shows above the game: it stays until it is closed.</summary>
public abstract class HostOverlay
{
    private HostScreen? _screen;

    public bool IsOpen => _screen is not null;

    /// <summary>Real time (engine clock) at which the overlay appeared.</summary>
    public double ShownAt { get; private set; }

    internal void Attach(HostScreen screen, double now)
    {
        _screen = screen;
        ShownAt = now;
    }

    /// <summary>Takes the overlay off the screen; answers false when it was already gone.</summary>
    protected bool Remove()
    {
        var screen = _screen;
        if (screen is null || !screen.Remove(this))
        {
            return false;
        }

        _screen = null;
        return true;
    }

    protected static double Elapsed(double shownAt) => GameClock.RealTime - shownAt;

    internal virtual void Tick(double now)
    {
    }

    /// <summary>The application went to the background (true) or came back, at <paramref name="now"/>.</summary>
    internal virtual void SetInBackground(bool away, double now)
    {
    }
}

/// <summary>
/// A rewarded video: plays for <see cref="Seconds"/> with a countdown; the close button is always there,
/// and closing before the end gives no reward. It plays only while the application is in the foreground: in the
/// background it stands still and goes on where it stopped when the application comes back.
/// </summary>
public sealed class RewardedVideoOverlay : HostOverlay
{
    private readonly bool _autoClose;
    private double _pausedSeconds;
    private double? _pausedAt;

    internal RewardedVideoOverlay(string? slotId, double seconds, bool autoClose)
    {
        SlotId = slotId;
        Seconds = seconds;
        _autoClose = autoClose;
    }

    public string? SlotId { get; }

    public double Seconds { get; }

    /// <summary>Seconds left until the reward is earned.</summary>
    public double Remaining => IsWatched ? 0 : Math.Max(0, Seconds - Played(GameClock.RealTime));

    public bool IsWatched { get; private set; }

    /// <summary>Stands still while the application is in the background.</summary>
    public bool IsPaused => _pausedAt is not null;

    internal event Action? Watched;

    internal event Action<bool>? Closed;

    /// <summary>The close button: ends the video, rewarded only when it was watched to the end.</summary>
    public void Close()
    {
        if (Remove())
        {
            Closed?.Invoke(IsWatched);
        }
    }

    internal override void SetInBackground(bool away, double now)
    {
        if (away && _pausedAt is null)
        {
            _pausedAt = now;
        }
        else if (!away && _pausedAt is { } since)
        {
            _pausedSeconds += now - since;
            _pausedAt = null;
        }
    }

    /// <summary>Seconds of the video played by <paramref name="now"/>.</summary>
    private double Played(double now) => (_pausedAt ?? now) - ShownAt - _pausedSeconds;

    internal override void Tick(double now)
    {
        if (IsWatched || Played(now) < Seconds)
        {
            return;
        }

        IsWatched = true;
        Watched?.Invoke();
        if (_autoClose)
        {
            Close();
        }
    }
}

/// <summary>A splash ad: closes itself after its time, on the skip button, or after a tap on the ad.</summary>
public sealed class SplashAdOverlay : HostOverlay
{
    internal SplashAdOverlay(string? slotId, double seconds)
    {
        SlotId = slotId;
        Seconds = seconds;
    }

    public string? SlotId { get; }

    public double Seconds { get; }

    public double Remaining => Math.Max(0, Seconds - Elapsed(ShownAt));

    internal event Action? Clicked;

    internal event Action? Closed;

    /// <summary>A tap on the ad: counts a click, then the splash closes.</summary>
    public void Click()
    {
        if (IsOpen)
        {
            Clicked?.Invoke();
            Skip();
        }
    }

    public void Skip()
    {
        if (Remove())
        {
            Closed?.Invoke();
        }
    }

    internal override void Tick(double now)
    {
        if (now - ShownAt >= Seconds)
        {
            Skip();
        }
    }
}

/// <summary>A request to show a web page: the dialog shows its address and whether the page itself was opened.</summary>
public sealed class WebPageOverlay : HostOverlay
{
    internal WebPageOverlay(string? title, string? url, bool opened)
    {
        Title = title;
        Url = url;
        Opened = opened;
    }

    public string? Title { get; }

    public string? Url { get; }

    /// <summary>The page went to the system's handler of web addresses (on the desktop, the browser).</summary>
    public bool Opened { get; }

    public void Close() => Remove();
}

/// <summary>A dialog with a title, a message, an optional note and an OK button.</summary>
public sealed class AlertOverlay : HostOverlay
{
    internal AlertOverlay(string? title, string? message, string? note = null)
    {
        Title = title;
        Message = message;
        Note = note;
    }

    public string? Title { get; }

    public string? Message { get; }

    public string? Note { get; }

    public void Close() => Remove();
}

/// <summary>The in-app review prompt: rate with stars or "Not now"; either way the flow finishes.</summary>
public sealed class ReviewPromptOverlay : HostOverlay
{
    public int? Stars { get; private set; }

    internal event Action? Finished;

    public void Rate(int stars)
    {
        Stars = Math.Clamp(stars, 1, 5);
        NotNow();
    }

    public void NotNow()
    {
        if (Remove())
        {
            Finished?.Invoke();
        }
    }
}

/// <summary>
/// What the stand-in host shows on its top layer, as plain data: overlays (the last is on top), toasts,
/// notifications and the last vibration. Drawing reads it; tests read it directly. Any thread may read.
/// </summary>
public sealed class HostScreen
{
    private readonly object _gate = new();
    private readonly List<HostOverlay> _overlays = new();
    private readonly List<HostToast> _toasts = new();
    private readonly List<HostNotification> _notifications = new();
    private bool _inBackground;

    /// <summary>Grows with every change, so a view knows when to rebuild.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<HostOverlay> Overlays
    {
        get
        {
            lock (_gate)
            {
                return _overlays.ToArray();
            }
        }
    }

    /// <summary>The overlay on top, or null.</summary>
    public HostOverlay? Current
    {
        get
        {
            lock (_gate)
            {
                return _overlays.Count == 0 ? null : _overlays[^1];
            }
        }
    }

    public IReadOnlyList<HostToast> Toasts
    {
        get
        {
            lock (_gate)
            {
                return _toasts.ToArray();
            }
        }
    }

    public IReadOnlyList<HostNotification> Notifications
    {
        get
        {
            lock (_gate)
            {
                return _notifications.ToArray();
            }
        }
    }

    public HostVibration? LastVibration { get; private set; }

    public T? Find<T>() where T : HostOverlay => Overlays.OfType<T>().LastOrDefault();

    public T Show<T>(T overlay) where T : HostOverlay
    {
        lock (_gate)
        {
            overlay.Attach(this, GameClock.RealTime);
            if (_inBackground)
            {
                overlay.SetInBackground(true, GameClock.RealTime);
            }

            _overlays.Add(overlay);
            Version++;
        }

        return overlay;
    }

    public void ShowToast(string text, ToastStyle style, double seconds)
    {
        lock (_gate)
        {
            _toasts.Add(new HostToast(text, style, GameClock.RealTime, seconds));
            Version++;
        }
    }

    public void Notify(string text)
    {
        lock (_gate)
        {
            _notifications.Add(new HostNotification(text, GameClock.RealTime));
            Version++;
        }
    }

    public void DismissNotification(HostNotification notification)
    {
        lock (_gate)
        {
            if (_notifications.Remove(notification))
            {
                Version++;
            }
        }
    }

    public void Vibrate(int milliseconds)
    {
        lock (_gate)
        {
            LastVibration = new HostVibration(milliseconds, GameClock.RealTime);
            Version++;
        }
    }

    internal bool Remove(HostOverlay overlay)
    {
        lock (_gate)
        {
            if (!_overlays.Remove(overlay))
            {
                return false;
            }

            Version++;
            return true;
        }
    }

    /// <summary>The application went to the background (true) or came back: the overlays that play stand still meanwhile (main thread).</summary>
    public void SetInBackground(bool away, double now)
    {
        HostOverlay[] overlays;
        lock (_gate)
        {
            if (_inBackground == away)
            {
                return;
            }

            _inBackground = away;
            overlays = _overlays.ToArray();
        }

        foreach (var overlay in overlays)
        {
            overlay.SetInBackground(away, now);
        }
    }

    /// <summary>Advances countdowns and drops toasts whose time is up (main thread, once per frame).</summary>
    internal void Tick(double now)
    {
        HostOverlay[] overlays;
        lock (_gate)
        {
            overlays = _overlays.Count == 0 ? Array.Empty<HostOverlay>() : _overlays.ToArray();
        }

        foreach (var overlay in overlays)
        {
            overlay.Tick(now);
        }

        lock (_gate)
        {
            // Looked over first, so that a frame in which no toast ends allocates nothing.
            var ended = false;
            foreach (var toast in _toasts)
            {
                ended |= now - toast.ShownAt >= toast.Seconds;
            }

            if (ended && RemoveEndedToasts(now) > 0)
            {
                Version++;
            }
        }
    }

    private int RemoveEndedToasts(double now) => _toasts.RemoveAll(t => now - t.ShownAt >= t.Seconds);
}
