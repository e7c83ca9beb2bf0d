/*
 * Checks the encrypted JSON that ReportBody and ReportBodyNew produce for event reports. The
 * constructor installs a host and fills the manager with fixed client data; a test then builds a
 * body, and Wire and Entry decrypt it and pick out its one payload record. A record starts with
 * event_name and the event's own parameters, followed by the common device fields that the
 * parameters have not already taken. Host, screen, clock and log are global, so the runtime is
 * reset before and after each test.
 */
using System.Globalization;
using AES;
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class ReportBodyTests : IDisposable
{
    /// <summary>
    /// The order matters: tests compare it with the order of properties in the JSON. A new common
    /// field must be added here at the place where the body writes it.
    /// </summary>
    private static readonly string[] CommonKeys =
    {
        "adjust_id", "channel_name", "country", "cy", "device_id", "device_serial", "display_hypotenuse",
        "display_metrics", "event_id", "network_operator", "network_type", "package_name", "phone_brand",
        "phone_model", "sdk_version", "system_version", "timestamp", "system_time", "version_name",
        "sdk_version_name", "user_id", "device_status", "oaid", "android_id", "local_country",
    };

    private readonly MemoryLogSink _log;
    private readonly MXPASdkMgr _manager;

    public ReportBodyTests()
    {
        ShellRuntime.ResetForTests();
        _log = new MemoryLogSink();
        // The host has to be there before the activity handle is made, and the client info is set
        // last so that the bodies carry these known values.
        HostApplication.Install(new HostScript());
        _manager = MXPASdkMgr.Instance;
        _manager.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        _manager._clientInfo = new MXPASdkClientInfo
        {
            device_id = "dev-1", device_serial = "ser-1", network_type = 4, version_name = "1.0.0", os_version = "13",
            phone_brand = "Fern", phone_model = "P1", oaid = "gaid-7", android_id = "and-1", channel_name = "gp",
        };
    }

    public void Dispose()
    {
        _log.Dispose();
        ShellRuntime.ResetForTests();
    }

    private static JObject Wire(string encrypted) => JObject.Parse(AESTools.Decrypt(encrypted));

    /// <summary>
    /// Single makes a payload with no record or with several fail at once.
    /// </summary>
    private static JObject Entry(JObject wire) => (JObject)((JArray)wire["payload"]!).Single();

    [Fact]
    public void A_record_without_name_gives_event_name_null_then_the_common_fields_and_no_query_before_the_url_builder()
    {
        // This record has neither a name nor a netUrl on the manager, so event_name and query are
        // written as JSON null instead of being left out.
        var body = new ReportBody(new ReportData(new Dictionary<string, string> { ["a"] = "1" }), string.Empty);
        var plain = AESTools.Decrypt(body.ToEncryptJson());
        var wire = JObject.Parse(plain);

        Assert.Equal(new[] { "payload", "query" }, wire.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Null, wire["query"]!.Type);
        // The JSON must be compact. The check covers values too, so a blank in the fixture data
        // would also break it.
        Assert.DoesNotContain(" ", plain, StringComparison.Ordinal);
        var entry = Entry(wire);
        Assert.Equal(new[] { "event_name" }.Concat(CommonKeys), entry.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Null, entry["event_name"]!.Type);
        Assert.Equal(JTokenType.Null, entry["network_operator"]!.Type);
        // The values line up by position with the names in the second array. Numbers such as
        // network_type 4 arrive as strings, and the client's os_version is sent as system_version.
        Assert.Equal(
            new[] { "", "gp", "", "", "dev-1", "ser-1", "0", "4", "com.fernhollowapp.tornvale", "Fern", "P1", "1.0.0", "13", "1.0.0", "5.7.2", "11111", "gaid-7", "and-1" },
            new[]
            {
                "adjust_id", "channel_name", "country", "cy", "device_id", "device_serial", "display_metrics", "network_type",
                "package_name", "phone_brand", "phone_model", "sdk_version", "system_version", "version_name", "sdk_version_name",
                "user_id", "oaid", "android_id",
            }.Select(k => (string?)entry[k]));
        Assert.Equal(HostApplication.DefaultDeviceStatusJson, (string?)entry["device_status"]);
        Assert.Equal(CultureRegion.Current(), (string?)entry["local_country"]);
    }

    [Fact]
    public void A_parameter_bearing_a_common_name_replaces_that_field_at_its_own_place()
    {
        // user_id is also a common field. It stays between button and page with the value "u-9"
        // and is missing from the common fields that follow.
        var data = new ReportData("b_click", new Dictionary<string, string> { ["button"] = "ok", ["user_id"] = "u-9", ["page"] = "home" });

        var entry = Entry(Wire(new ReportBody(data, string.Empty).ToEncryptJson()));

        var expected = new[] { "event_name", "button", "user_id", "page" }.Concat(CommonKeys.Where(k => k != "user_id"));
        Assert.Equal(expected, entry.Properties().Select(p => p.Name));
        Assert.Equal(("b_click", "u-9"), ((string?)entry["event_name"], (string?)entry["user_id"]));
    }

    [Fact]
    public void Each_name_stands_once_the_record_name_stays_and_a_nameless_parameter_is_left_out()
    {
        // The list covers three rules. "other" may not replace the record's own name, the entry
        // with a null name is dropped, and the repeated redirect_type keeps its first place but
        // takes the last value, "0".
        var data = new ReportData
        {
            eventName = "ad_show",
            params1 = new List<ReportParamData>
            {
                new("event_name", "other"), new("redirect_type", "9"), new(null, "lost"), new("slot", "a"), new("redirect_type", "0"),
            },
        };

        var entry = Entry(Wire(new ReportBody(data, string.Empty).ToEncryptJson()));

        Assert.Equal(new[] { "event_name", "redirect_type", "slot", "adjust_id" }, entry.Properties().Take(4).Select(p => p.Name));
        Assert.Equal(("ad_show", "0"), ((string?)entry["event_name"], (string?)entry["redirect_type"]));
        // One event name, two parameters and 25 common fields make 28 properties.
        Assert.Equal(1 + 2 + CommonKeys.Length, entry.Count);
    }

    [Fact]
    public void Object_values_keep_their_json_types()
    {
        // One value of each JSON kind, including null and nested ones, to show that this variant
        // does not turn everything into strings.
        var data = new ReportDataNew("wd_bind", new Dictionary<string, object?>
        {
            ["amount"] = 12, ["ok"] = true, ["ratio"] = 0.5, ["tags"] = new List<string> { "a", "b" },
            ["extra"] = new Dictionary<string, object?> { ["k"] = "v" }, ["none"] = null, ["text"] = "t",
        });

        var entry = Entry(Wire(new ReportBodyNew(data, string.Empty).ToEncryptJson()));

        Assert.Equal(
            new[] { JTokenType.Integer, JTokenType.Boolean, JTokenType.Float, JTokenType.Array, JTokenType.Object, JTokenType.Null, JTokenType.String },
            new[] { "amount", "ok", "ratio", "tags", "extra", "none", "text" }.Select(k => entry[k]!.Type));
        // The common fields remain strings even beside typed parameters.
        Assert.Equal(JTokenType.String, entry["network_type"]!.Type);
    }

    [Fact]
    public void Bodies_of_one_millisecond_differ_in_event_id_and_the_query_is_signed_for_the_route()
    {
        // The clock follows the engine and no frame is stepped between the two bodies, so both
        // carry the same millisecond and only event_id can tell them apart.
        DeviceClock.FollowEngineClock(new DateTimeOffset(2025, 3, 1, 0, 0, 0, TimeSpan.Zero));
        _manager.netUrl = new NetUrl();
        _manager.netUrl.Init();

        var first = Entry(Wire(new ReportBody(new ReportData { eventName = "e" }, string.Empty).ToEncryptJson()));
        var secondWire = Wire(new ReportBody(new ReportData { eventName = "e" }, string.Empty).ToEncryptJson());
        var second = Entry(secondWire);

        Assert.Equal((string?)first["timestamp"], (string?)second["system_time"]);
        Assert.Equal("1740787200000", (string?)first["timestamp"]);
        Assert.NotEqual((string?)first["event_id"], (string?)second["event_id"]);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string?)first["event_id"]);
        var query = (string)secondWire["query"]!;
        Assert.StartsWith("np=0&ds={", query, StringComparison.Ordinal);
        // The query expires 300 seconds after the body's time: 1740787200 + 300 = 1740787500.
        Assert.Contains("&et=1740787500&", query, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(720, 1280, 320f, "4.58939", false)]
    [InlineData(1080, 1920, 0f, "0", true)]
    public void Screen_diagonal_in_inches_and_zero_for_an_unknown_density(int width, int height, float dpi, string expected, bool logged)
    {
        Screen.Width = width;
        Screen.Height = height;
        Screen.Dpi = dpi;
        var culture = CultureInfo.CurrentCulture;
        // The expected text has a decimal point, which some cultures would write as a comma. The
        // old culture is put back in the finally block so that it does not leak into other tests.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var entry = Entry(Wire(new ReportBody(new ReportData { eventName = "e" }, string.Empty).ToEncryptJson()));

            Assert.Equal((expected, "0"), ((string?)entry["display_hypotenuse"], (string?)entry["display_metrics"]));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(logged ? 1 : 0, _log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "DPI is unknown, cannot calculate the screen's physical size."));
    }

    [Fact]
    public void A_device_status_the_host_refuses_is_empty_and_the_body_keeps_every_common_field()
    {
        HostApplication.Current!.Script.Set("tornvaleInfo", ServiceScript.Throwing());
        // Clears any status the manager already holds, so that the body has to ask the host and
        // meets the refusal.
        _manager.device_status = null;

        var entry = Entry(Wire(new ReportBody(new ReportData { eventName = "e" }, string.Empty).ToEncryptJson()));

        Assert.Equal(new[] { "event_name" }.Concat(CommonKeys), entry.Properties().Select(p => p.Name));
        Assert.Equal(string.Empty, (string?)entry["device_status"]);
        Assert.True(_log.Contains("device status cannot be had from the host: ", LogLevel.Error));
        // The refusal is handled where the status is fetched. Had it spread to the building of the
        // common data, that error would be logged and fields could be missing.
        Assert.False(_log.Contains("Error generating report common data: "));
    }

    [Fact]
    public void The_attribution_id_enters_every_body_once_the_service_returned_it()
    {
        var host = HostApplication.Current!;
        AdjustManager.Instance.InitializeAdjust(null, null);
        // The id arrives from a host thread, so frames are stepped with a wait for that thread
        // between them until the manager has it. A body built before that would carry an empty
        // adjust_id.
        Assert.True(EngineLoop.StepUntil(() => AdjustManager.Instance.GetAdjustId().Length > 0, betweenFrames: () => host.WaitForHostThread()));

        var entry = Entry(Wire(new ReportBody(new ReportData { eventName = "e" }, string.Empty).ToEncryptJson()));

        Assert.Equal(host.Attribution.DeviceId, (string?)entry["adjust_id"]);
    }
}
