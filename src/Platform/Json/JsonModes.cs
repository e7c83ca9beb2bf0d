using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Platform.Json;

/// <summary>
/// The engine's JSON utility: public fields by name, unknown members ignored, absent members keep the
/// values the constructor gave them. Properties are not serialised, only fields.
/// </summary>
public static class EngineJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new PublicFieldsResolver(),
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        Formatting = Formatting.None,

        // Texts stay texts: a string that looks like a date is not turned into a date and written back changed.
        DateParseHandling = DateParseHandling.None,
    };

    public static string ToJson(object? value) => JsonConvert.SerializeObject(value, Settings);

    /// <summary>Reads a JSON text into a new T; throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static T? FromJson<T>(string json) => JsonConvert.DeserializeObject<T>(json, Settings);

    /// <summary>Overwrites the fields of an existing object with the members present in the text.</summary>
    public static void Overwrite(string json, object target) => JsonConvert.PopulateObject(json, target, Settings);

    private sealed class PublicFieldsResolver : DefaultContractResolver
    {
        protected override List<System.Reflection.MemberInfo> GetSerializableMembers(Type objectType) =>
            objectType.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Cast<System.Reflection.MemberInfo>()
                .ToList();
    }
}

/// <summary>
/// The JSON mapper: declared field order, null written as null, ordered dictionaries and generic envelopes.
/// </summary>
public static class JsonMapper
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        Formatting = Formatting.None,
        ContractResolver = new DefaultContractResolver(),
        DateParseHandling = DateParseHandling.None,
    };

    public static string ToJson(object? value) => JsonConvert.SerializeObject(value, Settings);

    public static T? ToObject<T>(string json) => JsonConvert.DeserializeObject<T>(json, Settings);

    public static object? ToObject(string json, Type type) => JsonConvert.DeserializeObject(json, type, Settings);
}
