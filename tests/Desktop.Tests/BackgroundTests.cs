using Desktop;
using Platform.Engine;

namespace DesktopTests;

[Collection("Engine")]
public sealed class BackgroundTests : IDisposable
{
    public BackgroundTests() => EngineLoop.ResetForTests();

    public void Dispose() => EngineLoop.ResetForTests();

    /// <summary>Records the pause notifications the engine hands to components.</summary>
    private sealed class PauseRecorder : Component
    {
        public List<bool> Seen { get; } = new();

        protected override void OnPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void The_engine_hears_one_pause_when_the_first_reason_arises_and_one_resume_when_the_last_is_gone()
    {
        var recorder = new SceneObject("recorder").AddComponent<PauseRecorder>();
        var background = new Background();
        var changes = new List<bool>();
        background.Changed += changes.Add;
        var pause = ((int, int)?)(3, 6);
        var window = new FakeWindow();

        background.Window(window.As("focus"));
        background.AfterFrame(1, pause);
        Assert.Empty(recorder.Seen);

        background.Window(window.As(""));
        background.Window(window.As("min"));
        background.AfterFrame(3, pause);
        background.Window(window.As("focus"));
        Assert.Equal(new[] { true }, recorder.Seen);

        background.AfterFrame(5, pause);
        background.AfterFrame(6, pause);
        Assert.Equal(new[] { true, false }, recorder.Seen);
        Assert.False(EngineLoop.IsPaused);

        background.Window(window.As("min focus"));
        background.Window(window.As("focus"));
        Assert.Equal(new[] { true, false, true, false }, recorder.Seen);
        Assert.Equal(recorder.Seen, changes);
    }

    /// <summary>
    /// Frame by frame, the window's state and whether the application is in the background after it. Leaving is
    /// minimising or losing the focus; a shown window comes back with the focus or when the user uses it, whether
    /// or not the window manager ever gives it the focus.
    /// </summary>
    [Theory]
    [InlineData("a first frame without the focus is a loss of it", "|away")]
    [InlineData("restored without the focus: back at the first click", "focus|fg, min|away, |away, |away, used|fg, |fg")]
    [InlineData("restored with the focus", "focus|fg, min focus|away, focus|fg")]
    [InlineData("never focused, used: stays in the foreground until minimised", "|away, used|fg, |fg, |fg, min|away, used|fg")]
    [InlineData("a used window that loses the focus leaves", "used focus|fg, |away, |away, focus|fg")]
    [InlineData("a minimised window is away whatever its input says", "focus|fg, min used focus|away")]
    public void A_window_is_in_the_foreground_when_focused_or_used_and_leaves_on_minimise_or_focus_loss(string what, string frames)
    {
        var background = new Background();
        var window = new FakeWindow();
        var seen = new List<string>();
        var expected = new List<string>();
        foreach (var frame in frames.Split(", "))
        {
            var (state, after) = (frame.Split('|')[0], frame.Split('|')[1]);
            background.Window(window.As(state));
            seen.Add(state + "|" + (background.InBackground ? "away" : "fg"));
            expected.Add(state + "|" + after);
        }

        Assert.True(expected.SequenceEqual(seen), what + ": " + string.Join(", ", seen));
        Assert.Equal(background.InBackground, EngineLoop.IsPaused);
    }

    [Fact]
    public void The_end_pauses_for_good()
    {
        var recorder = new SceneObject("recorder").AddComponent<PauseRecorder>();
        var background = new Background();

        background.End();
        background.Window(new FakeWindow());
        background.AfterFrame(10, (1, 5));

        Assert.Equal(new[] { true }, recorder.Seen);
        Assert.True(EngineLoop.IsPaused);
    }
}
