using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace MXPASdk;

/// <summary>
/// The two request signatures of the publisher protocol, from explicit inputs, so the SDK and the
/// stand-in server compute them with one recipe. <c>sign</c> and <c>ngister</c> differ on purpose in their
/// inputs and in how they rewrite the Base64 digest; neither may be aligned with the other.
/// </summary>
public static class RequestSignatures
{
    /// <summary>The text that <c>sign</c> digests: route, version, channel, device id, time and nonce joined by spaces, then the signing tail.</summary>
    public static string SignText(string? route, string version, string channel, string? deviceId, long time, string? nonce, string tail) =>
        string.Concat(route, " ", version, " ", channel, " ", deviceId, " ", time.ToString(CultureInfo.InvariantCulture), " ", nonce, tail);

    /// <summary><c>sign</c>: Base64 MD5 of the signed text with "/" made "_" and "=" removed; "+" stays.</summary>
    public static string Sign(string? route, string? version, string? channel, string? deviceId, long time, string? nonce, string tail) =>
        Md5Base64(SignText(route, version ?? "null", channel ?? "web", deviceId, time, nonce, tail))
            .Replace("/", "_", StringComparison.Ordinal)
            .Replace("=", string.Empty, StringComparison.Ordinal);

    /// <summary>The text that <c>ngister</c> digests.</summary>
    public static string NgisterText(string? route, string? appVersion, string? deviceId, long time, string? nonce, string realKey) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4} {5} {6}", route, appVersion, "google", deviceId, time, nonce, realKey);

    /// <summary><c>ngister</c>: Base64 MD5 with "+" made "-", "/" made "_" and trailing "=" trimmed.</summary>
    public static string Ngister(string? route, string? appVersion, string? deviceId, long time, string? nonce, string realKey) =>
        Md5Base64(NgisterText(route, appVersion, deviceId, time, nonce, realKey))
            .Replace('+', '-')
            .Replace('/', '_')
            .TrimEnd('=');

    /// <summary>Base64 of the MD5 digest of the text's UTF-8 bytes.</summary>
    public static string Md5Base64(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        using var md5 = MD5.Create();
        return Convert.ToBase64String(md5.ComputeHash(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>Compares two signatures in constant time.</summary>
    public static bool Matches(string? expected, string? actual) =>
        expected is not null && actual is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(actual));
}
