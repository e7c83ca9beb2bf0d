using System.Globalization;
using AES;
using MXPASdk;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Servers.Publisher;

/// <summary>The server's verdict on one request body.</summary>
public sealed record Verdict(bool Accepted, int Status, string Reason, JObject? Body, IReadOnlyDictionary<string, string>? Query)
{
    public static Verdict Reject(int status, string reason, JObject? body = null) => new(false, status, reason, body, null);
}

/// <summary>
/// Checks a publisher request the way the protocol defines it: the body is the shared cipher's Base64 text
/// of a JSON object whose "query" holds the common request parameters; <c>sign</c> and <c>ngister</c> must
/// match the route the endpoint signs for; no request may expire further ahead than a client sets it.
/// Configuration requests must also be unexpired and use a fresh nonce; report bodies are re-sent unchanged by
/// retries and the failed-report queue, so there an expired body and a repeated nonce are accepted.
/// </summary>
public sealed class RequestVerifier
{
    /// <summary>The expiry window and the nonces of configuration requests.</summary>
    private readonly RequestWindow _window = new();

    public Verdict Verify(PublisherRoute route, string bodyText, DateTimeOffset now)
    {
        JObject body;
        try
        {
            body = JObject.Parse(AESTools.Decrypt(bodyText));
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException
            or JsonException or ArgumentException)
        {
            return Verdict.Reject(400, "body is not an encrypted JSON object");
        }

        if (body["query"] is not JValue { Type: JTokenType.String } queryToken)
        {
            return Verdict.Reject(403, "no signed query", body);
        }

        var query = RawQuery.Parse((string?)queryToken, RequestQuery.Keys);
        if (query is null)
        {
            return Verdict.Reject(403, "query does not have the known key order", body);
        }

        if (!long.TryParse(query["et"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var et))
        {
            return Verdict.Reject(403, "et is not a number", body);
        }

        var nonce = query["nonce_str"];
        if (!SignatureMatches(route.SignedRoute, query, et, nonce))
        {
            return Verdict.Reject(403, "bad sign", body);
        }

        if (!NgisterMatches(route.SignedRoute, query, et, nonce))
        {
            return Verdict.Reject(403, "bad ngister", body);
        }

        var refused = route.IsReport
            ? RequestWindow.TooFarAhead(et, now) ? RequestWindow.TooFarAheadReason : null
            : _window.Admit(et, nonce, now);
        if (refused is not null)
        {
            return Verdict.Reject(403, refused, body);
        }

        return new Verdict(true, 200, "accepted", body, query);
    }

    private static bool SignatureMatches(string route, IReadOnlyDictionary<string, string> query, long et, string nonce)
    {
        var tail = Shell.ShellSettings.SignTail;
        var deviceId = query["device_id"];
        // An absent version or channel travels as an empty value, but signs as "null" or "web".
        foreach (var version in Candidates(query["version_name"], "null"))
        {
            foreach (var channel in Candidates(query["channel_name"], "web"))
            {
                if (RequestSignatures.Matches(RequestSignatures.Sign(route, version, channel, deviceId, et, nonce, tail), query["sign"]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool NgisterMatches(string route, IReadOnlyDictionary<string, string> query, long et, string nonce) =>
        RequestSignatures.Matches(
            RequestSignatures.Ngister(route, query["version_name"], query["device_id"], et, nonce, AESTools.GetRealKey()),
            query["ngister"]);

    private static IEnumerable<string> Candidates(string value, string absent) =>
        value.Length == 0 ? new[] { value, absent } : new[] { value };
}
