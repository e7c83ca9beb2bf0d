/*
 * Pins the JSON bodies that the SDK posts: field names, their order, and whether a missing value
 * is written as null, empty text or zero. Each body is serialized with JsonMapper and parsed back
 * with Newtonsoft, so the assertions look at the wire form and not at the objects. The constructor
 * builds the state the bodies read: a reset runtime, an installed host, and a manager with known
 * client information and an initialised NetUrl. The referrer values are static fields of
 * NetUrlData, so Dispose resets them between tests. Membership of the "Engine" collection keeps
 * xUnit from running these tests in parallel with others that share this static state.
 */
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;
using Platform.Json;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class RequestBodyTests : IDisposable
{
    public RequestBodyTests()
    {
        ShellRuntime.ResetForTests();
        HostApplication.Install(new HostScript());
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        manager._clientInfo = new MXPASdkClientInfo { oaid = "gaid-7", version_name = "1.0.0" };
        manager.netUrl = new NetUrl();
        manager.netUrl.Init();
    }

    public void Dispose()
    {
        NetUrlData.ResetForTests();
        EngineLoop.ResetForTests();
    }

    /// <summary>
    /// JObject keeps properties in the order they were read, which is what lets the tests compare
    /// name sequences.
    /// </summary>
    private static JObject Wire(object body) => JObject.Parse(JsonMapper.ToJson(body));

    [Fact]
    public void The_body_copy_of_the_device_status_takes_all_eleven_fields_and_none_is_an_empty_copy()
    {
        // The nine texts differ from one another, so a copy that swapped two fields would fail the
        // value check below.
        var status = new DSData { ir = "r1", ie = "e2", irv = "v3", ix = "x4", ih = "h5", io = "o6", iw = "w7", id = "d8", ids = "s9", ipp = true, ica = true };
        var fields = typeof(DS).GetFields();

        var copy = new DS(new LocalData { ds = status });

        Assert.Equal(typeof(DSData).GetFields().Select(f => f.Name), fields.Select(f => f.Name));
        Assert.Equal(11, fields.Length);
        Assert.All(fields, f => Assert.Equal(typeof(DSData).GetField(f.Name)!.GetValue(status), f.GetValue(copy)));
        // Both flags on: a copy that left one out would show its default.
        Assert.True(copy.ipp && copy.ica);
        // A LocalData without a device status must not make the constructor throw; the copy then
        // keeps false and null.
        Assert.All(fields, f => Assert.Equal(f.FieldType == typeof(bool) ? false : null, f.GetValue(new DS(new LocalData()))));
    }

    [Fact]
    public void Behaviour_body_carries_refer_null_and_zero_time_stamps_in_field_order()
    {
        // Both referrer values are set here and still must not appear in this body, which carries
        // null and 0.
        NetUrlData.referrerUrl = "https://referrer.example/?a=1";
        NetUrlData.referrerClickServerTime = 17;

        var wire = Wire(new PostBody("/sdk/event"));

        Assert.Equal(new[] { "refer", "query", "referrer_timestamp_server", "install_timestamp_server" }, wire.Properties().Select(p => p.Name));
        // A JSON null is a token of type Null, while a missing key would give a C# null, so this
        // proves the key is written.
        Assert.Equal(JTokenType.Null, wire["refer"]!.Type);
        Assert.StartsWith("np=0&ds={", (string)wire["query"]!, StringComparison.Ordinal);
        Assert.Equal((0L, 0L), ((long)wire["referrer_timestamp_server"]!, (long)wire["install_timestamp_server"]!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Config_body_carries_the_referrer_once_it_arrived(bool arrived)
    {
        if (arrived)
        {
            NetUrlData.referrerUrl = "utm_source=x&utm_medium=y";
            NetUrlData.referrerClickServerTime = 1700000001;
            NetUrlData.appInstallServerTime = 1700000002;
        }

        var ds = new DS { ix = "x", ica = true };
        var wire = Wire(new NewPostBody("/m_config", ds));

        Assert.Equal(
            new[] { "ds", "query", "oaid", "user_id", "referrer_url", "referrer_timestamp_server", "install_timestamp_server" },
            wire.Properties().Select(p => p.Name));
        Assert.Equal(new[] { "ir", "ie", "irv", "ix", "ih", "io", "iw", "id", "ids", "ipp", "ica" }, ((JObject)wire["ds"]!).Properties().Select(p => p.Name));
        Assert.Equal(("x", true), ((string)wire["ds"]!["ix"]!, (bool)wire["ds"]!["ica"]!));
        Assert.Equal(("gaid-7", "11111"), ((string)wire["oaid"]!, (string)wire["user_id"]!));
        // Before the referrer arrives the text is empty, not null as in the behaviour body.
        Assert.Equal(
            arrived ? ("utm_source=x&utm_medium=y", 1700000001L, 1700000002L) : (string.Empty, 0L, 0L),
            ((string)wire["referrer_url"]!, (long)wire["referrer_timestamp_server"]!, (long)wire["install_timestamp_server"]!));
    }
}
