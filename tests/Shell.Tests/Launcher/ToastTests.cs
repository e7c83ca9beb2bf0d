/*
 * Checks the toast window's text and its close timer. Showing a TipView starts a two-second timer
 * on game time, and showing it again restarts that timer. Advance moves the clock in fixed frames,
 * with checks placed just before and just after the two-second mark.
 */
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;
using Shell;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class ToastTests : LauncherTestBase
{
    private const float Frame = 0.1f;

    private static bool Open => WindowModule.HasWindow<TipView>();

    private static void Advance(float seconds)
    {
        // Rounding matters because a float quotient such as 1.9 / 0.1 may fall just under 19, and
        // a plain cast would then lose a frame.
        for (var frames = (int)MathF.Round(seconds / Frame); frames > 0; frames--)
        {
            EngineLoop.Step(Frame);
        }
    }

    [Fact]
    public void A_toast_stays_two_seconds_of_game_time_then_closes_itself()
    {
        WindowModule.ShowWindow<TipView>("已复制");
        Assert.Equal("已复制", UiModule.Root.FindWidget<Label>("m_TxtM_Tip")!.Text);
        Assert.Equal(WindowLayer.System, WindowModule.GetWindow<TipView>()!.Layer);

        Advance(1.9f);
        Assert.True(Open);
        Advance(0.2f);
        Assert.False(Open);
        Assert.Equal(0, TimerModule.Count);
    }

    [Fact]
    public void A_second_toast_within_two_seconds_restarts_the_close_timer()
    {
        WindowModule.ShowWindow<TipView>("first");
        Advance(1.5f);
        WindowModule.ShowWindow<TipView>("second");

        // By now 3.4 seconds have passed since the first show, so a timer left over from it would
        // have closed the toast. The count of one shows that the timer was replaced, not added to.
        Advance(1.9f);
        Assert.True(Open);
        Assert.Equal("second", UiModule.Root.FindWidget<Label>("m_TxtM_Tip")!.Text);
        Assert.Equal(1, TimerModule.Count);

        Advance(0.2f);
        Assert.False(Open);
    }

    [Fact]
    public void The_toast_runs_on_scaled_game_time()
    {
        // At half speed, 3.9 stepped seconds are 1.95 of game time and 4.1 are 2.05.
        GameClock.TimeScale = 0.5f;
        WindowModule.ShowWindow<TipView>("slow");

        Advance(3.9f);
        Assert.True(Open);
        Advance(0.2f);
        Assert.False(Open);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(null)]
    public void A_datum_that_is_not_a_text_shows_an_empty_toast_for_two_seconds(object? datum)
    {
        WindowModule.ShowWindow<TipView>(datum);

        Assert.Equal("", UiModule.Root.FindWidget<Label>("m_TxtM_Tip")!.Text);
        Advance(2.1f);
        Assert.False(Open);
    }

    [Fact]
    public void Right_to_left_languages_switch_the_text_direction()
    {
        Localization.Language = Language.Arabic;
        WindowModule.ShowWindow<TipView>("مرحبا");

        Assert.True(UiModule.Root.FindWidget<Label>("m_TxtM_Tip")!.RightToLeft);
    }

    [Fact]
    public void A_toast_closed_early_cannot_cut_short_the_next_one()
    {
        WindowModule.ShowWindow<TipView>("first");
        Advance(1f);
        WindowModule.CloseWindow<TipView>();
        Advance(0.5f);
        WindowModule.ShowWindow<TipView>("second");

        // The first toast's timer was due 0.5 seconds after the second opened, so a timer that
        // outlived the early close would show up here.
        Advance(1.9f);
        Assert.True(Open);
        Advance(0.2f);
        Assert.False(Open);
    }
}
