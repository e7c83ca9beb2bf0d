using System.Text.RegularExpressions;

namespace MXPASdk;

/// <summary>
/// Masks device identifiers (device id, serial, Android id, attribution id, advertising id) in texts that go to the log:
/// JSON members and query pairs keep their names, their values become "***".
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var json = JsonMember().Replace(text, m => $"\"{m.Groups[1].Value}\":\"{Mask}\"");
        return QueryPair().Replace(json, m => $"{m.Groups[1].Value}{m.Groups[2].Value}={Mask}");
    }

    [GeneratedRegex("\"(device_id|device_serial|android_id|adjust_id|oaid|gid|idfa|imei)\"\\s*:\\s*\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex JsonMember();

    [GeneratedRegex("(^|&)(device_id|device_serial|android_id|adjust_id|oaid|gid|idfa|imei)=[^&]*")]
    private static partial Regex QueryPair();
}
