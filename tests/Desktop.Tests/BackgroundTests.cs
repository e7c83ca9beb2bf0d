/*
 * Checks how Background turns window state, a span of frames and the end of the run into engine
 * pauses. The tests call Window, AfterFrame and End by hand and compare what a PauseRecorder in
 * the scene heard. EngineLoop is static, so it is reset around each test, and the "Engine"
 * collection keeps tests that share it from running in parallel.
 */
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
        // Away after frame 3, back after frame 6.
        var pause = ((int, int)?)(3, 6);

        background.Window(minimised: false, focused: true);
        background.AfterFrame(1, pause);
        Assert.Empty(recorder.Seen);

        background.Window(minimised: false, focused: false);
        background.Window(minimised: true, focused: false);
        // Lost focus, minimising and frame 3 now overlap; the window's return clears two of these
        // reasons, so no resume follows yet.
        background.AfterFrame(3, pause);
        background.Window(minimised: false, focused: true);
        Assert.Equal(new[] { true }, recorder.Seen);

        background.AfterFrame(5, pause);
        // Frame 5 is still inside the span; frame 6 removes the last reason.
        background.AfterFrame(6, pause);
        Assert.Equal(new[] { true, false }, recorder.Seen);
        Assert.False(EngineLoop.IsPaused);

        background.Window(minimised: true, focused: true);
        background.Window(minimised: false, focused: true);
        Assert.Equal(new[] { true, false, true, false }, recorder.Seen);
        Assert.Equal(recorder.Seen, changes);
    }

    [Fact]
    public void The_end_pauses_for_good()
    {
        var recorder = new SceneObject("recorder").AddComponent<PauseRecorder>();
        var background = new Background();

        background.End();
        background.Window(minimised: false, focused: true);
        // Neither focus nor a frame past the span's end at 5 resumes after End.
        background.AfterFrame(10, (1, 5));

        Assert.Equal(new[] { true }, recorder.Seen);
        Assert.True(EngineLoop.IsPaused);
    }
}
