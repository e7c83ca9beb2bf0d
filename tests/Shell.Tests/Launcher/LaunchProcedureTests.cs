/*
 * Checks the first links of the launcher's procedure chain: launch, splash, then SDK
 * initialisation, where it stops because the binding gives no consent. StartChain registers the
 * procedures and each stepped frame moves the chain on by one, provided there is a network.
 * Without one, the launch procedure shows a box whose OK button starts a one-second wait before
 * the next check. The last theory covers the sound settings that the launch procedure copies from
 * the settings store to AudioModule.
 */
using GameMain;
using Platform.Engine;
using Platform.Framework;
using ShellTests.Sdk;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class LaunchProcedureTests : LauncherTestBase
{
    private const float Frame = 1f / 60f;

    /// <summary>A facade binding that never gives consent, so the chain stops in the SDK initialisation.</summary>
    private readonly RecordingBinding _binding = new();

    public LaunchProcedureTests()
    {
        // Runs after the base constructor's reset and before the machine starts, so entering the
        // SDK procedure calls this binding.
        ProcedureInitSDK.StartFacade = () => SDK.SdkManager.Init(_binding);
    }

    /// <summary>The first procedures of the chain with the launch entrance; entered at the end of the next frame.</summary>
    private static void StartChain() =>
        ProcedureModule.Initialize(
            typeof(ProcedureLaunch),
            new[] { typeof(ProcedureLaunch), typeof(ProcedureSplash), typeof(ProcedureInitSDK), typeof(ProcedureInitPackage) });

    private static Type? Current => ProcedureModule.CurrentProcedure?.GetType();

    [Fact]
    public void With_a_network_each_procedure_is_left_at_its_first_update()
    {
        StartChain();

        // Entry happens at the end of this frame, so the launch procedure has done its entry work
        // but has had no update; its first update, in the next step, leaves it.
        EngineLoop.Step(Frame);
        Assert.Equal(typeof(ProcedureLaunch), Current);
        Assert.NotNull(WindowModule.GetWindow<UILoadUpdate>());
        Assert.Equal(LogLevel.Error, EngineLog.MinimumLevel);
        Assert.True(PackedFiles.IsInitialized);

        EngineLoop.Step(Frame);
        Assert.Equal(typeof(ProcedureSplash), Current);
        EngineLoop.Step(Frame);
        Assert.Equal(typeof(ProcedureInitSDK), Current);
        Assert.Equal(1, _binding.Count("initOtherSDK"));
        Assert.False(WindowModule.HasWindow<UILoadTip>());
        Assert.True(ProcedureModule.GetProcedure<ProcedureLaunch>().UseNativeDialog);
        Assert.True(ProcedureModule.GetProcedure<ProcedureSplash>().UseNativeDialog);
    }

    [Fact]
    public void Without_a_network_the_box_asks_and_a_returning_network_is_noticed_only_a_second_after_ok()
    {
        AppInfo.InternetReachability = NetworkReachability.NotReachable;
        StartChain();
        EngineLoop.Step(Frame);

        var box = WindowModule.GetWindow<UILoadTip>();
        Assert.Equal("Network Error", box!.m_textInfo!.Text);
        Assert.Equal(MessageShowType.TwoButton, box.ShowType);
        // The progress window comes first in the window list although the box is open too.
        Assert.Same(WindowModule.GetWindow<UILoadUpdate>(), WindowModule.Windows.First());

        // Back online while the box is up: nothing polls.
        AppInfo.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
        // Five seconds online without a press change nothing, because the network is checked again
        // only after OK.
        EngineLoop.Run(5f);
        Assert.Equal(typeof(ProcedureLaunch), Current);

        // The wait is wall-clock time: frozen game time does not hold it up.
        GameClock.TimeScale = 0f;
        UiModule.Root.PressByName("m_btnUpdate");
        Assert.False(WindowModule.HasWindow<UILoadTip>());
        // The box closes at the press, but the procedure must still be waiting after 0.9 seconds.
        // The twelve frames that follow leave some room around the one-second mark.
        EngineLoop.Run(0.9f);
        Assert.Equal(typeof(ProcedureLaunch), Current);
        Assert.True(EngineLoop.StepUntil(() => Current != typeof(ProcedureLaunch), maxFrames: 12));
        Assert.Equal(typeof(ProcedureSplash), Current);
    }

    [Fact]
    public void Ok_while_still_offline_asks_again_after_a_second_and_cancel_quits()
    {
        AppInfo.InternetReachability = NetworkReachability.NotReachable;
        StartChain();
        EngineLoop.Step(Frame);

        UiModule.Root.PressByName("m_btnUpdate");
        // 0.95 seconds is just short of the wait and the 0.1 added below brings it to 1.05, so the
        // two checks enclose the moment the box returns.
        EngineLoop.Run(0.95f);
        Assert.False(WindowModule.HasWindow<UILoadTip>());
        EngineLoop.Run(0.1f);
        Assert.True(WindowModule.HasWindow<UILoadTip>());
        Assert.Equal(typeof(ProcedureLaunch), Current);
        Assert.False(EngineLoop.QuitRequested);

        UiModule.Root.PressByName("m_btnIgnore");
        Assert.True(EngineLoop.QuitRequested);
    }

    /// <summary>
    /// Each case holds the stored entries, then the enabled flags and the volumes, both in the
    /// order music, sound, UI sound. Flags are the inverse of the muted settings: SoundMuted=1
    /// gives false in the middle place. Whatever is not stored defaults to enabled and volume 1.
    /// </summary>
    public static TheoryData<string[], bool[], float[]> SoundCases => new()
    {
        { Array.Empty<string>(), new[] { true, true, true }, new[] { 1f, 1f, 1f } },
        { new[] { "Setting.SoundMuted=1" }, new[] { true, false, true }, new[] { 1f, 1f, 1f } },
        {
            new[] { "Setting.MusicMuted=1", "Setting.UISoundMuted=0", "Setting.MusicVolume=0.25", "Setting.UISoundVolume=0.5" },
            new[] { false, true, true },
            new[] { 0.25f, 1f, 0.5f }
        },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void Sound_settings_come_from_the_settings_store_with_defaults(string[] stored, bool[] enabled, float[] volumes)
    {
        foreach (var entry in stored)
        {
            var (key, value) = (entry.Split('=')[0], entry.Split('=')[1]);
            // The key's ending selects the stored type: Muted keys hold a bool written as 1 or 0,
            // the others a float parsed independently of the machine's culture.
            if (key.EndsWith("Muted", StringComparison.Ordinal))
            {
                FrameworkSettings.SetBool(key, value == "1");
            }
            else
            {
                FrameworkSettings.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // Switched off beforehand so that the case without stored entries proves the default is
        // really written to AudioModule, not just left as it was.
        AudioModule.SetEnabled(SoundGroup.Sound, false);
        StartChain();
        EngineLoop.Step(Frame);

        Assert.Equal(enabled, new[] { AudioModule.MusicEnabled, AudioModule.SoundEnabled, AudioModule.UISoundEnabled });
        Assert.Equal(volumes, new[] { AudioModule.MusicVolume, AudioModule.SoundVolume, AudioModule.UISoundVolume });
        var soundKeys = new[]
        {
            SettingKeys.MusicMuted, SettingKeys.MusicVolume, SettingKeys.SoundMuted,
            SettingKeys.SoundVolume, SettingKeys.UISoundMuted, SettingKeys.UISoundVolume,
        };
        // The keys present afterwards must be those the test stored, so reading a default does not
        // save it. Both sides are sorted because their orders differ.
        Assert.Equal(stored.Select(e => e.Split('=')[0]).Order(), soundKeys.Where(FrameworkSettings.HasSetting).Order());
    }
}
