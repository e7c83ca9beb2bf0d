/*
 * Exercises the SDK manager and the helpers around it against a scripted host: creation of the
 * shared objects, device status, request blocks, region, user id, reports and network names. Most
 * host-dependent tests get their manager from ManagerWithHost and then count the calls the host
 * recorded, which shows whether an answer was kept or asked for again. Tests that need a request
 * block also create and initialise a NetUrl, then read its _NetUrlData. The manager, the stores
 * and the engine are shared static state, so the runtime is reset before and after each test and
 * the class runs in the "Engine" collection.
 */
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class SdkCoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so counts of log entries start from zero.
    /// </summary>
    private readonly MemoryLogSink _log;

    public SdkCoreTests()
    {
        ShellRuntime.ResetForTests();
        _log = new MemoryLogSink();
    }

    public void Dispose()
    {
        _log.Dispose();
        ShellRuntime.ResetForTests();
    }

    /// <summary>
    /// The host goes in first, because the activity object created through JavaBridge belongs to
    /// it.
    /// </summary>
    private static MXPASdkMgr ManagerWithHost(HostScript script)
    {
        HostApplication.Install(script);
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        return manager;
    }

    [Fact]
    public void Instance_creates_one_persistent_object_with_the_queue_loaded()
    {
        var manager = MXPASdkMgr.Instance;

        Assert.Same(manager, MXPASdkMgr.Instance);
        Assert.True(manager.Owner.IsPersistent);
        Assert.Equal("MXPASdkMgr", manager.Owner.Name);
        Assert.Same(FailReportManager.Instance, manager.Owner.GetComponent<FailReportManager>());
        // The queue list must exist as soon as the manager does, without a separate load call.
        Assert.NotNull(FailReportManager.Instance!.failReportDatas);
        Assert.True(MidCenterMgr.instance.Owner.IsPersistent);
    }

    /// <summary>
    /// The first queue component keeps the Instance slot; a later one destroys itself, even on
    /// another scene object.
    /// </summary>
    [Fact]
    public void A_second_queue_component_removes_itself()
    {
        var first = MXPASdkMgr.Instance.Owner.GetComponent<FailReportManager>();
        var second = new SceneObject("other").AddComponent<FailReportManager>();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, FailReportManager.Instance);
    }

    /// <summary>
    /// A non-empty answer is kept, so two reads cost one host call. An empty answer is not kept, so
    /// two reads cost two.
    /// </summary>
    [Theory]
    [InlineData("{\"ir\":\"1\"}", 1)]
    [InlineData("", 2)]
    public void Device_status_is_asked_once_unless_the_answer_was_empty(string answer, int expectedAsks)
    {
        var script = new HostScript();
        script.Set("tornvaleInfo", answer.Length == 0 ? ServiceScript.Empty() : ServiceScript.Now(answer));
        var manager = ManagerWithHost(script);

        Assert.Equal(answer, manager.GetDeviceStatus());
        Assert.Equal(answer, manager.GetDeviceStatus());

        Assert.Equal(expectedAsks, HostApplication.Current!.Calls.Count(HostBridgeNames.CommandEntry));
    }

    /// <summary>
    /// Broken JSON, an array and an empty answer all end as a record with default fields. The query
    /// therefore starts with an object holding "ir":null, not with ds=null.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_device_status_that_is_not_an_object_still_builds_a_request(string answer)
    {
        var script = new HostScript();
        script.Set("tornvaleInfo", answer.Length == 0 ? ServiceScript.Empty() : ServiceScript.Now(answer));
        var manager = ManagerWithHost(script);
        manager.netUrl = new NetUrl();
        manager.netUrl.Init();

        var data = manager.netUrl._NetUrlData!.GetLocalData("/m_config");

        Assert.Null(data.ds!.ir);
        Assert.StartsWith("np=0&ds={\"ir\":null,", MidCenterMgr.ConvertLocalDataToMid(data), StringComparison.Ordinal);
    }

    /// <summary>
    /// The three host calls add up as follows: GetLocalData asks and fails, GetDeviceStatus asks
    /// and fails, and GetDSData asks after the recovery and succeeds. The last GetDeviceStatus is
    /// served from the kept answer. A failure must not stop a request block from being built, so
    /// ngister is still filled.
    /// </summary>
    [Theory]
    [InlineData(AnswerMode.Throw)]
    [InlineData(AnswerMode.Error)]
    public void A_device_status_the_host_cannot_give_is_an_empty_record_and_is_asked_again(AnswerMode mode)
    {
        var script = new HostScript();
        script.Set("tornvaleInfo", new ServiceScript { Mode = mode });
        var manager = ManagerWithHost(script);
        manager.netUrl = new NetUrl();
        manager.netUrl.Init();

        var data = manager.netUrl._NetUrlData!.GetLocalData("/m_config");

        Assert.Null(data.ds!.ir);
        Assert.False(data.ds.ipp);
        Assert.NotEmpty(data.ngister!);
        Assert.Equal(string.Empty, manager.GetDeviceStatus());
        // Asked at every use, logged once while the host keeps failing.
        Assert.Equal(1, _log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("device status cannot be had from the host: ", StringComparison.Ordinal)));

        // The host recovers: its answer is taken and kept.
        script.Set("tornvaleInfo", ServiceScript.Now("""{"ir":"1"}"""));
        Assert.Equal("1", manager.netUrl._NetUrlData!.GetDSData().ir);
        Assert.Equal("""{"ir":"1"}""", manager.GetDeviceStatus());
        Assert.Equal(3, HostApplication.Current!.Calls.Count(HostBridgeNames.CommandEntry));
    }

    /// <summary>
    /// Both signatures are recomputed from the et and nonce_str found in the block. If either had
    /// been signed with a second clock reading or a second nonce, the texts would differ.
    /// </summary>
    [Fact]
    public void A_request_block_uses_one_expiry_and_nonce_in_the_query_and_both_signatures()
    {
        var manager = ManagerWithHost(new HostScript());
        manager.netUrl = new NetUrl();
        manager.netUrl.Init();
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var data = manager.netUrl._NetUrlData!.GetLocalData("/m_config");
        var info = manager.GetClientInfo();

        // The expiry is the current time plus 300 seconds; taking the clock before and after the
        // call allows for a second ticking over in between.
        Assert.InRange(data.et, before + 300, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300);
        Assert.Equal(RequestSignatures.Sign("/m_config", info.version_name, info.channel_name, manager.GetDeviceId(), data.et, data.nonce_str, Shell.ShellSettings.SignTail), data.sign);
        // This signature uses AppInfo.Version, while the one above uses the version from the
        // client information.
        Assert.Equal(RequestSignatures.Ngister("/m_config", AppInfo.Version, manager.GetDeviceId(), data.et, data.nonce_str, global::AES.AESTools.RealKey), data.ngister);
        Assert.Equal(3, data.sign_type);
        // The record keeps gid null; the fallback to oaid happens only when the query text is
        // built, as checked below.
        Assert.Null(data.gid);
        Assert.Null(data.user_id);
        Assert.Contains("&gid=" + data.oaid + "&", MidCenterMgr.ConvertLocalDataToMid(data), StringComparison.Ordinal);
        Assert.NotEqual(data.nonce_str, manager.netUrl._NetUrlData.GetLocalData("/m_config").nonce_str);
    }

    /// <summary>
    /// The lookup order is the selected region in EngineStore, then the region in the stored
    /// "configInfo". No configuration and a truncated one both give empty text, but a readable one
    /// without a region gives null, so callers have to handle both.
    /// </summary>
    [Fact]
    public void Region_comes_from_the_selected_region_then_the_stored_configuration_else_empty_or_absent()
    {
        Assert.Equal(string.Empty, MidCenterMgr.GetIpCountry());

        MXPAPlayerPrefs.SetString("configInfo", "{\"region\":\"BR\",\"up_h\":true}");
        Assert.Equal("BR", MidCenterMgr.GetIpCountry());

        EngineStore.SetString("Constant.SelectRegion", "ID");
        Assert.Equal("ID", MidCenterMgr.GetIpCountry());

        // The selected region has to go first, or it would hide the broken configuration tested
        // next.
        EngineStore.DeleteKey("Constant.SelectRegion");
        MXPAPlayerPrefs.SetString("configInfo", "{\"region\":");
        Assert.Equal(string.Empty, MidCenterMgr.GetIpCountry());
        // A configuration without a region gives no region at all.
        MXPAPlayerPrefs.SetString("configInfo", "{\"up_h\":true}");
        Assert.Null(MidCenterMgr.GetIpCountry());
    }

    [Fact]
    public void User_id_defaults_to_11111_and_a_record_without_one_stores_nothing()
    {
        var manager = MXPASdkMgr.Instance;
        Assert.Equal("11111", MidCenterMgr.GetUserID());

        // A user without a user_id must not write the key, otherwise the default "11111" could be
        // replaced by an empty value.
        manager.SetUserInfo(new ADUserInfo { yid = "y" });
        Assert.False(MXPAPlayerPrefs.HasKey("PlayerInfo.user_id"));
        Assert.True(_log.Contains("SetUserInfo"));

        manager.SetUserInfo(new ADUserInfo { user_id = "abc", yid = "y", gender = "f" });
        Assert.Equal("abc", MidCenterMgr.GetUserID());
    }

    /// <summary>
    /// With no handlers set, the three calls return quietly and their reports are dropped, not
    /// queued: after the handlers are attached, each list holds just the one report sent later. App
    /// and SDK reports go to separate handlers.
    /// </summary>
    [Fact]
    public void Report_shortcuts_do_nothing_before_the_middle_platform_and_raise_its_entries_after()
    {
        var manager = MXPASdkMgr.Instance;
        manager.DoReportData(new ReportData());
        manager.DoReportSDKData(new ReportData());
        manager.DoAppReport("e", "p", "v");

        var app = new List<ReportData>();
        var sdk = new List<ReportData>();
        manager.OnReportAppEvent = app.Add;
        manager.OnReportSDKEvent = sdk.Add;
        manager.DoAppReport("b_click", "button", "ok");
        manager.DoReportSDKData(new ReportData { eventName = "ip_config" });

        Assert.Equal("b_click", Assert.Single(app).eventName);
        Assert.Equal(("button", "ok"), (app[0].params1![0].paramName, app[0].params1![0].paramValue));
        Assert.Equal("ip_config", Assert.Single(sdk).eventName);
        Assert.True(_log.Contains("###eventName:b_click  paramValueok"));
    }

    /// <summary>
    /// With only a dictionary, "event_name" becomes the event's name and is taken out of the
    /// parameters; without that key neither name nor parameters are filled. When the name is passed
    /// separately, "event_name" stays as an ordinary parameter.
    /// </summary>
    [Fact]
    public void Report_records_from_dictionaries()
    {
        var named = new ReportData(new Dictionary<string, string> { ["event_name"] = "x", ["a"] = "1" });
        Assert.Equal("x", named.eventName);
        Assert.Equal(("a", "1"), (Assert.Single(named.params1!).paramName, named.params1![0].paramValue));

        var unnamed = new ReportData(new Dictionary<string, string> { ["a"] = "1" });
        Assert.Null(unnamed.eventName);
        Assert.Null(unnamed.params1);

        var both = new ReportData("y", new Dictionary<string, string> { ["event_name"] = "z", ["b"] = "2" });
        Assert.Equal(new[] { "event_name", "b" }, both.params1!.Select(p => p.paramName));
        Assert.Null(new ReportDataNew("n", null).params1);
    }

    /// <summary>
    /// The value 7 is outside the named members, so it reaches the fallback "unknown".
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, "wifi")]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, "mobile")]
    [InlineData(NetworkReachability.NotReachable, "no network")]
    [InlineData((NetworkReachability)7, "unknown")]
    public void Network_names(NetworkReachability reachability, string expected)
    {
        AppInfo.InternetReachability = reachability;
        Assert.Equal(expected, MXPASdkMgr.GetNetwork());
    }

    /// <summary>
    /// The boxed number 3 is cast to string, not converted, so the caller gets the exception
    /// instead of a command with the text "3".
    /// </summary>
    [Fact]
    public void A_string_command_element_that_is_not_text_is_an_invalid_cast()
    {
        var manager = ManagerWithHost(new HostScript());
        Assert.Throws<InvalidCastException>(() => manager.GameCallMessage<string>(new object[] { "tornvaleInfo", 3 }));
    }
}
