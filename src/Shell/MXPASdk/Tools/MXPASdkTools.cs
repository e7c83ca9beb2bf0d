using System.Globalization;
using System.Reflection;
using Platform.Engine;

namespace MXPASdk;

/// <summary>
/// Small utilities of the SDK: random UUID texts for nonces, Unix time, durations, the language-code table,
/// and a few date helpers and a server-time clock for the game code.
/// </summary>
public class MXPASdkTools
{
    private const string HexDigits = "0123456789abcdef";

    private static readonly string[] LanguageCodes =
    {
        "AF", "AR", "EU", "BE", "BG", "CA", "ZH", "CS", "DA", "NL",
        "EN", "ET", "EN", "FI", "FR", "DE", "EL", "HE", "HU", "IS",
        "ID", "IT", "JA", "KO", "LV", "LT", "NO", "PL", "PT", "RO",
        "RU", "SH", "SK", "SL", "ES", "SV", "TH", "TR", "UK", "VI",
    };

    private DateTime serverSynchronizationTime;
    private double serverSynchronizationTimer;
    private bool isServerInit;

    /// <summary>
    /// A random UUID text of the form xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx (lower case) from the engine's
    /// random sequence; every call draws 36 values.
    /// </summary>
    public static string GenerateUUID()
    {
        var chars = new char[36];
        var digits = new int[36];
        for (var i = 0; i < 36; i++)
        {
            // The engine's value includes 1.0, which would point one past the alphabet: keep it on "f".
            digits[i] = Math.Min((int)MathF.Floor(16f * EngineRandom.Value), 15);
            chars[i] = HexDigits[digits[i]];
        }

        chars[14] = '4';
        chars[19] = HexDigits[(digits[19] & 3) | 8];
        chars[8] = chars[13] = chars[18] = chars[23] = '-';
        return new string(chars);
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC (Unix time).</summary>
    public static long GetNowTimeFrom1970() => DeviceClock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Seconds since 1970-01-01 00:00 UTC (Unix time).</summary>
    public static long GetNowTimeSecontFrom1970() => DeviceClock.UtcNow.ToUnixTimeSeconds();

    public static long GetTotalMillisecondsToNow(long time) => GetNowTimeFrom1970() - time;

    /// <summary>The two-capital-letter code of an engine system language; anything outside the table gives "EN".</summary>
    public static string GetLanguageCode(SystemLanguage language)
    {
        var index = (int)language;
        return index >= 0 && index < LanguageCodes.Length ? LanguageCodes[index] : "EN";
    }

    /// <summary>Starts the server clock from a server time text (parsed with the current culture).</summary>
    public void InitServerTime(string serverTime)
    {
        EngineLog.Info("Init " + serverTime);
        var parsed = DateTime.Parse(serverTime, CultureInfo.CurrentCulture);
        serverSynchronizationTime = parsed;
        serverSynchronizationTimer = GameClock.RealTime;
        isServerInit = true;
    }

    /// <summary>The server's time advanced by the real time since <see cref="InitServerTime"/>; the local now before it.</summary>
    public DateTime GetServerTime() =>
        isServerInit
            ? serverSynchronizationTime.AddSeconds(GameClock.RealTime - serverSynchronizationTimer)
            : DateTime.Now;

    public static string GetAddTimestamp(int addMinutes)
    {
        var t = DateTime.Now.AddMinutes(addMinutes);
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}-{1:D2}-{2:D2} {3:D2}:{4:D2}:{5:D2}",
            t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);
    }

    public static string GetDateString()
    {
        var t = DateTime.Now;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t.Hour, t.Minute);
    }

    /// <summary>Milliseconds as hours:minutes:seconds, each at least two digits (3,723,000 gives 01:02:03).</summary>
    public static string ConvertLongTime(long time)
    {
        var hours = time / 3_600_000;
        var minutes = time % 3_600_000 / 60_000;
        var seconds = time % 60_000 / 1_000;
        return JoinClock(hours, minutes, seconds);
    }

    /// <summary>Milliseconds as hours "H " minutes "M" (5,400,000 gives 01H 30M).</summary>
    public static string ConvertLongTimeRotarytable(long time)
    {
        var hours = time / 3_600_000;
        var minutes = time % 3_600_000 / 60_000;
        return Pad(hours) + "H " + Pad(minutes) + "M";
    }

    /// <summary>Seconds as hours:minutes:seconds (59.9 gives 00:00:59).</summary>
    public static string ConvertTime(float time)
    {
        var hours = MathF.Floor(time / 3600f);
        var rest = time - (hours * 3600f);
        var minutes = MathF.Floor(rest / 60f);
        var seconds = MathF.Floor(rest - (minutes * 60f));
        return JoinClock((long)hours, (long)minutes, (long)seconds);
    }

    /// <summary>Whole seconds as minutes:seconds, minutes unpadded (125 gives 2:05).</summary>
    public static string ConvertTimeHellDoubleBonus(int time) =>
        (time / 60).ToString(CultureInfo.InvariantCulture) + ":" + Pad(time % 60);

    /// <summary>The epoch plus the argument counted in seconds, in local time.</summary>
    public static DateTime UnixTimeStampToDateTime(long milliseconds) =>
        DateTime.UnixEpoch.AddSeconds(milliseconds).ToLocalTime();

    /// <summary>Unix milliseconds of a date-time (an unspecified kind counts as local time).</summary>
    public static long GetTimeFrom1970(DateTime dateTime) =>
        (long)(dateTime.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>The absolute difference of two date-times in seconds, with fractions.</summary>
    public static double ExecDateDiff(DateTime dateBegin, DateTime dateEnd) => Math.Abs((dateEnd - dateBegin).TotalSeconds);

    /// <summary>Whole days from midnight of <paramref name="dateBegin"/>'s day to <paramref name="dateEnd"/>, truncated toward zero.</summary>
    public static int Days(DateTime dateBegin, DateTime dateEnd) => (int)(dateEnd - dateBegin.Date).TotalDays;

    /// <summary>
    /// The text of the application's text resource <paramref name="name"/> (a resource embedded in one of the
    /// application's assemblies under that name, with or without an extension); null when it is missing or empty.
    /// </summary>
    public static string? JsonRead(string name)
    {
        var text = TextResources.Read(name);
        if (text is null)
        {
            EngineLog.Info("JsonReadFail,name = " + name);
            return null;
        }

        return text.Length == 0 ? null : text;
    }

    private static string Pad(long value) => value.ToString("D2", CultureInfo.InvariantCulture);

    private static string JoinClock(long hours, long minutes, long seconds) => Pad(hours) + ":" + Pad(minutes) + ":" + Pad(seconds);

    /// <summary>The application's text resources: manifest resources of the loaded assemblies, found by name.</summary>
    private static class TextResources
    {
        public static string? Read(string name)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic)
                {
                    continue;
                }

                var resource = FindName(assembly, name);
                if (resource is null)
                {
                    continue;
                }

                using var stream = assembly.GetManifestResourceStream(resource);
                if (stream is null)
                {
                    continue;
                }

                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }

            return null;
        }

        private static string? FindName(Assembly assembly, string name)
        {
            foreach (var resource in assembly.GetManifestResourceNames())
            {
                if (resource == name
                    || (resource.StartsWith(name, StringComparison.Ordinal)
                        && resource.Length > name.Length + 1
                        && resource[name.Length] == '.'
                        && resource.IndexOf('.', name.Length + 1) < 0))
                {
                    return resource;
                }
            }

            return null;
        }
    }
}
