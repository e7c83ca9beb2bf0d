using System.Globalization;
using System.Text;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The query text of the common request parameters: 24 pairs in a fixed order, each written as
/// key "=" value "&amp;", values raw (no URL encoding, no escaping) because the publisher's servers read them so.
/// The server side splits the text by the same key order.
/// </summary>
public static class RequestQuery
{
    private static readonly (string Key, Func<LocalData, string?> Value)[] Pairs =
    {
        ("np", _ => "0"),
        ("ds", d => JsonMapper.ToJson(d.ds)),
        ("version_name", d => d.version_name),
        ("channel_name", d => d.channel_name),
        ("device_id", d => d.device_id),
        ("et", d => d.et.ToString(CultureInfo.InvariantCulture)),
        ("nonce_str", d => d.nonce_str),
        ("sign", d => d.sign),
        ("ngister", d => d.ngister),
        ("box_pkg_name", d => d.box_pkg_name),
        ("sign_type", d => d.sign_type.ToString(CultureInfo.InvariantCulture)),
        ("cy", d => d.cy),
        ("country", d => d.country),
        ("region", d => d.region),
        ("local_country", d => d.local_country),
        ("imei", d => d.imei),
        ("android_id", d => d.android_id),
        ("oaid", d => d.oaid),
        ("gid", d => d.oaid),
        ("ad_version_name", d => d.ad_version_name),
        ("platform", d => d.platform),
        ("os_version", d => d.os_version),
        ("device_model", d => d.phone_model),
        ("device_brand", d => d.phone_brand),
    };

    /// <summary>The 24 keys in the order they stand in the text.</summary>
    public static IReadOnlyList<string> Keys { get; } = Pairs.Select(p => p.Key).ToArray();

    public static string Build(LocalData localData)
    {
        var text = new StringBuilder(512);
        foreach (var (key, value) in Pairs)
        {
            text.Append(key).Append('=').Append(value(localData)).Append('&');
        }

        return text.ToString();
    }
}
