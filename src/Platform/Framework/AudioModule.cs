namespace Platform.Framework;

/// <summary>The framework's sound groups.</summary>
public enum SoundGroup
{
    Music,
    Sound,
    UISound,
    Voice,
}

/// <summary>
/// The framework's audio settings: per sound group whether it plays and its volume (0 to 1). Every group
/// starts enabled at volume 1. There is no audio output on the desktop; players of sounds read these values.
/// </summary>
public static class AudioModule
{
    private static readonly Dictionary<SoundGroup, (bool Enabled, float Volume)> Groups = new();

    public static bool IsEnabled(SoundGroup group) => !Groups.TryGetValue(group, out var g) || g.Enabled;

    public static void SetEnabled(SoundGroup group, bool enabled) => Groups[group] = (enabled, GetVolume(group));

    public static float GetVolume(SoundGroup group) => Groups.TryGetValue(group, out var g) ? g.Volume : 1f;

    /// <summary>Sets the volume, kept between 0 and 1 (a value that is not a number counts as 0).</summary>
    public static void SetVolume(SoundGroup group, float volume) =>
        Groups[group] = (IsEnabled(group), float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));

    public static bool MusicEnabled { get => IsEnabled(SoundGroup.Music); set => SetEnabled(SoundGroup.Music, value); }

    public static float MusicVolume { get => GetVolume(SoundGroup.Music); set => SetVolume(SoundGroup.Music, value); }

    public static bool SoundEnabled { get => IsEnabled(SoundGroup.Sound); set => SetEnabled(SoundGroup.Sound, value); }

    public static float SoundVolume { get => GetVolume(SoundGroup.Sound); set => SetVolume(SoundGroup.Sound, value); }

    public static bool UISoundEnabled { get => IsEnabled(SoundGroup.UISound); set => SetEnabled(SoundGroup.UISound, value); }

    public static float UISoundVolume { get => GetVolume(SoundGroup.UISound); set => SetVolume(SoundGroup.UISound, value); }

    public static bool VoiceEnabled { get => IsEnabled(SoundGroup.Voice); set => SetEnabled(SoundGroup.Voice, value); }

    public static float VoiceVolume { get => GetVolume(SoundGroup.Voice); set => SetVolume(SoundGroup.Voice, value); }

    internal static void ResetForTests() => Groups.Clear();
}
