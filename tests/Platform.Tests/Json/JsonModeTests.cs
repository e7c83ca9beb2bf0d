/*
 * Checks two JSON front ends, FrameworkJson and EngineJson: nested values read into an untyped
 * field must be written back with the same text, and EngineJson maps public fields only.
 */
using Platform.Framework;
using Platform.Json;

namespace PlatformTests.Json;

public sealed class JsonModeTests
{
    private sealed class Envelope
    {
        public int code = -1;
        public object? data = null;
    }

    private sealed class Preset
    {
        public string name = "preset";
        public int count = 7;
        public List<string> items = new() { "kept" };

        public string Property { get; set; } = "not a field";
    }

    [Theory]
    [InlineData("{\"t\":\"2024-01-02T03:04:05+02:00\",\"n\":1.5,\"s\":null}")]
    [InlineData("[\"2024-01-02\",{\"a\":[]}]")]
    public void ANestedValueReadAndWrittenAgainKeepsItsText(string data)
    {
        // The field is typed object, so a date-like string must stay a string; turned into a date,
        // it could come back with another format or offset.
        var envelope = FrameworkJson.ToObject<Envelope>("{\"code\":1,\"data\":" + data + "}");

        Assert.Equal(data, FrameworkJson.ToJson(envelope!.data));
        Assert.Equal(data, EngineJson.ToJson(EngineJson.FromJson<Envelope>("{\"data\":" + data + "}")!.data));
    }

    [Fact]
    public void TheEngineUtilityReadsPublicFieldsOnlyAndKeepsPresetsOfAbsentMembers()
    {
        // Only count matches a field, so 3 replaces 7. The other two keys are skipped without an
        // error, and name and items keep their initial values.
        var read = EngineJson.FromJson<Preset>("{\"count\":3,\"unknown\":true,\"Property\":\"x\"}")!;

        Assert.Equal(("preset", 3, "not a field"), (read.name, read.count, read.Property));
        Assert.Equal(new[] { "kept" }, read.items);
        Assert.Equal("{\"name\":\"preset\",\"count\":3,\"items\":[\"kept\"]}", EngineJson.ToJson(read));
    }
}
