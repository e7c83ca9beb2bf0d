/*
 * Checks timers, stored settings and language selection against a simulated engine clock. Timer
 * tests advance time through `EngineLoop.Run` or `Step` with fixed half-second frames, so a due
 * time can be stated as a frame number. Settings and language tests read back what the static
 * modules hold, which is why the constructor resets the engine first.
 */
using Platform.Engine;
using Platform.Framework;

namespace PlatformTests.Framework;

[Collection("Engine")]
public sealed class FrameworkModuleTests
{
    public FrameworkModuleTests() => EngineLoop.ResetForTests();

    [Theory]
    [InlineData(false, false, 1f, new[] { 4 })]
    [InlineData(false, false, 0.5f, new[] { 8 })]
    [InlineData(true, false, 1f, new[] { 4, 8, 12 })]
    [InlineData(true, true, 0f, new[] { 4, 8, 12 })]
    [InlineData(false, false, 0f, new int[0])]
    public void TimersFireAfterTheirSecondsOnTheirClock(bool repeat, bool realTime, float timeScale, int[] firingFrames)
    {
        GameClock.TimeScale = timeScale;
        var fired = new List<int>();
        var id = TimerModule.AddTimer(() => fired.Add(GameClock.FrameCount), 2f, repeat, realTime);

        // Six seconds in steps of 0.5 make 12 frames. A two-second timer is due at frame 4; at
        // scale 0.5 a frame adds 0.25 game seconds, so it is due at frame 8. A real-time timer
        // ignores the scale and fires even at 0.
        EngineLoop.Run(6f, 0.5f);

        Assert.Equal(firingFrames, fired);
        // A one-shot timer disappears once it has fired, but stays registered while it is still
        // waiting.
        Assert.Equal(repeat || firingFrames.Length == 0, TimerModule.HasTimer(id));
    }

    [Fact]
    public void ARemovedTimerNeverFiresAndAResetTimerWaitsFromItsNewStart()
    {
        var fired = 0;
        var first = TimerModule.AddTimer(() => fired++, 2f);
        EngineLoop.Run(1.5f, 0.5f);

        Assert.True(TimerModule.RemoveTimer(first));
        var second = TimerModule.AddTimer(() => fired++, 2f);
        // The second timer starts at 1.5 s, so at 3.0 s it has waited just 1.5 s; the next half
        // second makes it due.
        EngineLoop.Run(1.5f, 0.5f);
        Assert.Equal(0, fired);
        EngineLoop.Step(0.5f);

        Assert.Equal(1, fired);
        Assert.False(TimerModule.RemoveTimer(first));
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void SettingsReadDefaultsUntilStoredAndPersistThroughTheEngineStore()
    {
        Assert.False(FrameworkSettings.GetBool(SettingKeys.SoundMuted, false));
        Assert.Equal(1f, FrameworkSettings.GetFloat(SettingKeys.MusicVolume, 1f));
        Assert.False(FrameworkSettings.HasSetting(SettingKeys.Language));

        FrameworkSettings.SetBool(SettingKeys.SoundMuted, true);
        FrameworkSettings.SetString(SettingKeys.Language, "Portuguese");

        Assert.True(FrameworkSettings.GetBool(SettingKeys.SoundMuted, false));
        Assert.Equal(1, EngineStore.GetInt("Setting.SoundMuted"));
        Assert.Equal("Portuguese", EngineStore.GetString("Setting.Language"));
        // The stored text "Portuguese" cannot be read as a bool, so the default `true` comes back.
        Assert.True(FrameworkSettings.GetBool("Setting.Language", true));
    }

    [Fact]
    public void TheLanguageStartsAsTheSystemLanguageAndAnnouncesEachRealChange()
    {
        DeviceInfo.SystemLanguage = SystemLanguage.Portuguese;
        var changes = new List<Language>();
        Localization.LanguageChanged += changes.Add;

        Assert.Equal(Language.Portuguese, Localization.Language);
        // Assigning the language already in force raises no event, which leaves Arabic as the
        // single recorded change.
        Localization.Language = Language.Portuguese;
        Localization.Language = Language.Arabic;

        Assert.Equal(new[] { Language.Arabic }, changes);
        Assert.True(Localization.IsRightToLeft);
    }
}
