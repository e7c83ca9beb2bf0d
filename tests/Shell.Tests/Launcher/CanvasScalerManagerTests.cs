/*
 * Checks how CanvasScalerManager classes the screen as phone or tablet by its width-to-height
 * ratio and writes the matching value to a canvas scaler. SetScreen fills the static Screen values
 * and AddManager creates the manager; stepping EngineLoop then runs its start work and its watch
 * for screen changes. The scaler comes from the UI module's root canvas, from a scene canvas, or
 * from the caller. Results are read from the manager's public fields, the scaler and the captured
 * log, whose Chinese texts are compared literally.
 */
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Ui;
using Shell;

namespace ShellTests.Launcher;

/// <summary>
/// Screen, UiModule and GameClock are static state, so the shared collection keeps these tests from
/// running in parallel with the other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class CanvasScalerManagerTests : LauncherTestBase
{
    private const float Frame = 1f / 60f;

    private static void SetScreen(int width, int height, float dpi = 320)
    {
        Screen.Width = width;
        Screen.Height = height;
        Screen.Dpi = dpi;
    }

    /// <summary>
    /// The configure callback runs after the component is added but before any frame is stepped,
    /// which is early enough for enableAutoAdjustment to take effect.
    /// </summary>
    private static CanvasScalerManager AddManager(Action<CanvasScalerManager>? configure = null)
    {
        var manager = new SceneObject("CanvasScalerManager").AddComponent<CanvasScalerManager>();
        configure?.Invoke(manager);
        return manager;
    }

    /// <summary>
    /// The limit 0.60 belongs to the tablet side: 720 / 1200 is exactly 0.6 and gives a tablet,
    /// while 720 / 1280 = 0.5625 gives a phone. The first and last rows share a DPI of 400 but
    /// differ in result, since a landscape 2400 / 1080 is about 2.22.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 400, false, 0f)]
    [InlineData(720, 1280, 320, false, 0f)]
    [InlineData(1170, 2532, 460, false, 0f)]
    [InlineData(720, 1200, 320, true, 1f)]
    [InlineData(1620, 2160, 264, true, 1f)]
    [InlineData(1536, 2048, 132, true, 1f)]
    [InlineData(1600, 2560, 480, true, 1f)]
    [InlineData(2400, 1080, 400, true, 1f)]
    public void The_screen_ratio_alone_decides_phone_or_tablet_whatever_the_DPI(int width, int height, float dpi, bool tablet, float match)
    {
        SetScreen(width, height, dpi);
        var scaler = UiModule.EnsureRootCanvas().Scaler!;
        // 0.5 is neither the phone value 0 nor the tablet value 1, so each row forces a write and
        // with it the log line about the adjusted value.
        scaler.MatchWidthOrHeight = 0.5f;
        var manager = AddManager();

        EngineLoop.Step(Frame);

        Assert.Equal(tablet, manager.isTabletDevice);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(match, manager.currentMatchValue);
        Assert.Equal((float)width / height, manager.currentAspectRatio);
        Assert.Equal("从UI模块获取", manager.canvasScalerStatus);
        var ratio = ((float)width / height).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(tablet ? $"宽高比 {ratio} ≥ 0.60，判断为平板 (手持设备)" : $"宽高比 {ratio} < 0.60，判断为手机 (手持设备)", manager.deviceDetectionReason);
        Assert.Contains(Log.Entries, e => e.Message == $"Canvas Scaler管理器: 检测到{(tablet ? "平板" : "手机")}设备，Match值已调整为 {match}");
        Assert.Contains(Log.Entries, e => e.Message == "Canvas Scaler管理器: 设备检测完成 - " + (tablet ? "平板" : "手机"));
    }

    [Fact]
    public void A_scaler_already_at_the_target_is_not_written()
    {
        SetScreen(1080, 2400);
        // The phone target is 0, and a difference of 0.0005 counts as already there. The value
        // must survive unchanged, as a write would have made it exactly 0.
        UiModule.EnsureRootCanvas().Scaler!.MatchWidthOrHeight = 0.0005f;
        var manager = AddManager();

        manager.DetectAndApplySettings();

        Assert.Equal(0.0005f, manager.currentMatchValue);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Match值已调整为", StringComparison.Ordinal));
    }

    [Fact]
    public void Turning_a_phone_to_landscape_makes_it_a_tablet_a_tenth_of_a_second_after_the_change_is_seen()
    {
        SetScreen(1080, 2400);
        var scaler = UiModule.EnsureRootCanvas().Scaler!;
        var manager = AddManager();
        EngineLoop.Run(0.5f, Frame);
        Assert.False(manager.isTabletDevice);

        SetScreen(2400, 1080);
        // This frame notices the new size but does not yet act on it; the time taken here is the
        // start of the 0.1 second delay.
        EngineLoop.Step(Frame);
        var seenAt = GameClock.Time;
        Assert.False(manager.isTabletDevice);

        Assert.True(EngineLoop.StepUntil(() => manager.isTabletDevice, 30, Frame));
        // The upper bound allows two extra frames, because the delay can only end on a frame
        // boundary.
        Assert.InRange(GameClock.Time - seenAt, 0.1, 0.1 + 2 * Frame);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void A_change_below_ten_pixels_and_a_hundredth_of_ratio_is_not_a_change()
    {
        SetScreen(1080, 2400);
        var manager = AddManager();
        EngineLoop.Run(0.5f, Frame);
        // The manual tablet setting contradicts the phone ratio on purpose. If the small resize
        // below caused a new detection, both the flag and the reason text would be overwritten.
        manager.SetDeviceType(true);

        // Both sides move by 4 pixels and the ratio goes from 0.45 to about 0.4509, so neither the
        // pixel limit nor the ratio limit is reached.
        SetScreen(1084, 2404);
        EngineLoop.Run(0.5f, Frame);

        Assert.True(manager.isTabletDevice);
        Assert.Equal("手动设置", manager.deviceDetectionReason);
    }

    [Fact]
    public void Without_any_canvas_the_match_value_is_minus_one_and_nothing_fails()
    {
        SetScreen(1080, 2400);
        var manager = AddManager();

        EngineLoop.Run(0.5f, Frame);

        // -1 lies outside the range of real match values and so marks a missing scaler. The
        // automatic path stays silent about it, unlike ManualApplyCanvasSettings, which logs a
        // warning.
        Assert.Equal(-1f, manager.currentMatchValue);
        Assert.Equal("未找到", manager.canvasScalerStatus);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_scene_canvas_serves_when_the_ui_module_has_no_root_and_the_scaler_found_is_kept()
    {
        SetScreen(1536, 2048);
        var scene = UiModule.Root.AddCanvas(new Canvas("SceneCanvas"));
        var sceneScaler = scene.AddScaler();
        var manager = AddManager();
        EngineLoop.Step(Frame);
        Assert.Equal("从场景Canvas获取", manager.canvasScalerStatus);

        // The root canvas appears after the manager has taken the scene's scaler. Detecting again
        // must keep the scaler already held instead of switching to the root's.
        UiModule.EnsureRootCanvas();
        manager.DetectAndApplySettings();

        Assert.Equal("已设置", manager.canvasScalerStatus);
        Assert.Same(sceneScaler, manager.GetCurrentCanvasScaler());
        Assert.Equal(1f, sceneScaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Without_automatic_adjustment_the_start_still_applies_but_screen_changes_are_not_watched()
    {
        SetScreen(1080, 2400);
        var scaler = UiModule.EnsureRootCanvas().Scaler!;
        scaler.MatchWidthOrHeight = 0.5f;
        var manager = AddManager(m => m.enableAutoAdjustment = false);

        EngineLoop.Step(Frame);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        SetScreen(2400, 1080);
        EngineLoop.Run(0.5f, Frame);
        Assert.False(manager.isTabletDevice);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Resetting_the_defaults_raises_the_threshold_and_detects_again()
    {
        // 1320 / 2000 = 0.66 lies between the initial threshold 0.60 and the reset threshold 0.75,
        // so the same screen turns from tablet to phone when the defaults are restored.
        SetScreen(1320, 2000);
        var scaler = UiModule.EnsureRootCanvas().Scaler!;
        var manager = AddManager();
        EngineLoop.Step(Frame);
        Assert.True(manager.isTabletDevice);

        manager.ResetToDefaults();

        Assert.False(manager.isTabletDevice);
        Assert.Equal((0.75f, 0.5f, 0f), (manager.tabletAspectRatioThreshold, manager.tabletMatchValue, manager.phoneMatchValue));
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        // Forcing a tablet shows that the reset tablet value of 0.5 is the one applied, where the
        // earlier tests get 1.
        manager.SetDeviceType(true);
        Assert.Equal(0.5f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void A_scaler_set_by_hand_is_managed_at_once()
    {
        SetScreen(1620, 2160);
        var manager = AddManager(m => m.applyOnStart = false);
        manager.SetDeviceType(true);
        var own = new CanvasScaler();

        // No frame is stepped in this test, so the match value has to be written inside this call,
        // using the device type already set.
        manager.SetTargetCanvasScaler(own);

        Assert.Equal("手动设置", manager.canvasScalerStatus);
        Assert.Equal(1f, own.MatchWidthOrHeight);
        manager.SetTargetCanvasScaler(null);
        Assert.Equal("未设置", manager.canvasScalerStatus);
        Assert.Null(manager.GetCurrentCanvasScaler());
    }

    [Fact]
    public void The_diagnostics_only_write_to_the_log()
    {
        SetScreen(1080, 2400, 400);
        var manager = AddManager(m => m.applyOnStart = false);

        manager.ManualApplyCanvasSettings();
        manager.ManualDetectDevice();
        manager.PreviewAllDeviceTypes();

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "未找到Canvas Scaler组件！");
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("=== 设备检测结果 ===", StringComparison.Ordinal) && e.Message.Contains("DPI: 400", StringComparison.Ordinal));
        var preview = Assert.Single(Log.Entries, e => e.Message.StartsWith("=== 设备类型预览 ===", StringComparison.Ordinal)).Message;
        // Splitting on line feeds gives one piece more than there are breaks, so this pins nine
        // line breaks in a single log entry.
        Assert.Equal(9, preview.Split('\n').Length - 1);
    }
}
