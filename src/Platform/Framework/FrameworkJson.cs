using Platform.Json;

namespace Platform.Framework;

/// <summary>
/// The framework's JSON helper, over the JSON mapper: member names are the field names, in declared order,
/// and absent values are written as null. Text that is not JSON of the expected shape raises
/// <see cref="Newtonsoft.Json.JsonException"/>.
/// </summary>
public static class FrameworkJson
{
    public static string ToJson(object? value) => JsonMapper.ToJson(value);

    public static T? ToObject<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonMapper.ToObject<T>(json);
    }

    public static object? ToObject(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonMapper.ToObject(json, type);
    }
}
