using System.Globalization;
using System.Text;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The hand-built JSON of the verification body: empty optional members are left out and an empty
/// <c>info</c> is written as {}. Whatever goes wrong falls back to the JSON mapper's text of the body.
/// The log lines show the texts with the account details masked.
/// </summary>
public static class CustomJsonConverter
{
    public static string PrepareJsonRequest(WDVerifyPostBody body)
    {
        try
        {
            var text = Build(body, body.info);
            var mapped = JsonMapper.ToJson(body);
            EngineLog.Debug("手动构建的 JSON: " + ForLog(Build(body, MaskedInfo(body.info))));
            EngineLog.Debug("标准序列化的 JSON: " + ForLog(MappedForLog(body)));
            if (!ValidateJson(text))
            {
                EngineLog.Warning("手动构建的 JSON 格式可能有问题，回退到标准序列化");
                return mapped;
            }

            return text;
        }
        catch (Exception e)
        {
            // Whatever broke the hand-built text, the mapper's text of the body still goes out.
            EngineLog.Error("手动构建 JSON 时出错: " + e.Message);
            return JsonMapper.ToJson(body);
        }
    }

    /// <summary>Whether the text parses as JSON.</summary>
    public static bool ValidateJson(string? jsonString)
    {
        if (string.IsNullOrEmpty(jsonString))
        {
            EngineLog.Error("JSON 字符串为空");
            return false;
        }

        try
        {
            JsonMapper.ToObject<object>(jsonString);
            return true;
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            // The text carries account details: the log shows where it broke, not what it holds.
            EngineLog.Error("JSON 格式验证失败: " + e.Message + "\nJSON 内容: (" + jsonString.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
            return false;
        }
    }

    /// <summary>
    /// The content of a JSON string for a text: a backslash before every backslash and double quote, the usual
    /// two-character forms of backspace, form feed, line feed, carriage return and tab, and \u00XX for the other
    /// control characters. Every other character, non-Latin text and emoji included, stays as it is. Null or
    /// empty gives "".
    /// </summary>
    internal static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }

        StringBuilder? text = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var escaped = c switch
            {
                '\\' => "\\\\",
                '"' => "\\\"",
                '\b' => "\\b",
                '\f' => "\\f",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < ' ' => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (escaped is null)
            {
                text?.Append(c);
                continue;
            }

            text ??= new StringBuilder(value, 0, i, value.Length + 8);
            text.Append(escaped);
        }

        return text?.ToString() ?? value;
    }

    /// <summary>What a log line shows for an entered value: "***" for any text, "" for none.</summary>
    internal static string MaskValue(string? value) => string.IsNullOrEmpty(value) ? string.Empty : LogRedaction.Mask;

    private static string Build(WDVerifyPostBody body, string? info)
    {
        var text = new StringBuilder("{");
        text.Append("\"ds\":").Append(JsonMapper.ToJson(body.ds));
        text.Append(",\"query\":");
        AppendString(text, body.query);
        AppendOptional(text, "oaid", body.oaid);
        AppendOptional(text, "user_id", body.user_id);
        AppendOptional(text, "channel", body.channel);
        AppendOptional(text, "sub_channel", body.sub_channel);
        text.Append(",\"info\":");
        if (string.IsNullOrEmpty(info))
        {
            text.Append("{}");
        }
        else
        {
            AppendString(text, info);
        }

        AppendOptional(text, "referrer_url", body.referrer_url);
        AppendNumber(text, "referrer_timestamp_server", body.referrer_timestamp_server);
        AppendNumber(text, "install_timestamp_server", body.install_timestamp_server);
        return text.Append('}').ToString();
    }

    private static void AppendString(StringBuilder text, string? value) => text.Append('"').Append(Escape(value)).Append('"');

    private static void AppendOptional(StringBuilder text, string member, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            text.Append(",\"").Append(member).Append("\":");
            AppendString(text, value);
        }
    }

    private static void AppendNumber(StringBuilder text, string member, long value)
    {
        if (value != 0)
        {
            text.Append(",\"").Append(member).Append("\":").Append(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The info text with every value masked, keys and order kept; null or empty stays as it is.</summary>
    private static string? MaskedInfo(string? info)
    {
        if (string.IsNullOrEmpty(info))
        {
            return info;
        }

        try
        {
            var values = JsonMapper.ToObject<Dictionary<string, string?>>(info);
            if (values is null)
            {
                return LogRedaction.Mask;
            }

            return "{" + string.Join(",", values.Select(p => "\"" + Escape(p.Key) + "\":\"" + MaskValue(p.Value) + "\"")) + "}";
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return LogRedaction.Mask;
        }
    }

    private static string MappedForLog(WDVerifyPostBody body)
    {
        var info = body.info;
        try
        {
            body.info = MaskedInfo(info);
            return JsonMapper.ToJson(body);
        }
        finally
        {
            body.info = info;
        }
    }

    /// <summary>A body text for the log: the device identifiers of its query and members masked too.</summary>
    private static string ForLog(string text) => LogRedaction.Redact(text);
}
