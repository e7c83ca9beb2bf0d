using System.Security.Cryptography;
using AES;
using MXPASdk;
using SDK;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Servers.HotUpdate;

/// <summary>The server's verdict on one hot-update request; <see cref="Business"/> is the decoded business record.</summary>
public sealed record HotUpdateVerdict(bool Accepted, int Status, string Reason, JObject? Envelope, JObject? Business);

/// <summary>
/// Checks a hot-update request as the launcher builds it: the body is the shared cipher's Base64 text of a JSON
/// envelope whose <c>business_data</c> is the JSON text of the business record; that record's <c>l_params</c>
/// carries the common parameters, whose <c>ngister</c> and <c>sign</c> must both be the launcher's signature over
/// the route, and which must expire within the window a client sets, with a nonce not seen before.
/// </summary>
public sealed class HotUpdateRequestVerifier
{
    /// <summary>The expiry window and the nonces seen in it.</summary>
    private readonly RequestWindow _window = new();

    public HotUpdateVerdict Verify(string route, string bodyText, DateTimeOffset now)
    {
        JObject envelope;
        JObject business;
        try
        {
            envelope = JObject.Parse(AESTools.Decrypt(bodyText));
            if (envelope["business_data"] is not JValue { Type: JTokenType.String } businessText)
            {
                return Reject(400, "no business data", envelope, null);
            }

            business = JObject.Parse((string)businessText!);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException or ArgumentException)
        {
            return Reject(400, "body is not an encrypted envelope of JSON", null, null);
        }

        if (business["l_params"] is not JObject parameters)
        {
            return Reject(403, "no common parameters", envelope, business);
        }

        if (parameters["et"] is not JValue { Type: JTokenType.Integer } etToken)
        {
            return Reject(403, "et is not a number", envelope, business);
        }

        var et = (long)etToken;
        var nonce = Text(parameters, "nonce_str");
        var expected = SdkManager.Ngister(
            route, Text(parameters, "version_name"), Text(parameters, "channel_name"), Text(parameters, "device_id"), et, nonce, AESTools.GetRealKey());
        if (!RequestSignatures.Matches(expected, Text(parameters, "ngister")) || !RequestSignatures.Matches(expected, Text(parameters, "sign")))
        {
            return Reject(403, "bad signature", envelope, business);
        }

        // The window checks the expiry before the nonce; an empty nonce is never new.
        if ((nonce.Length == 0 ? RequestWindow.CheckExpiry(et, now) ?? "repeated nonce" : _window.Admit(et, nonce, now)) is { } refused)
        {
            return Reject(403, refused, envelope, business);
        }

        return new HotUpdateVerdict(true, 200, "accepted", envelope, business);
    }

    private static HotUpdateVerdict Reject(int status, string reason, JObject? envelope, JObject? business) =>
        new(false, status, reason, envelope, business);

    /// <summary>A member as text; absent or null is the empty text, as the signature takes it.</summary>
    private static string Text(JObject obj, string name) =>
        obj[name] is JValue { Value: not null } value ? Convert.ToString(value.Value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
}
