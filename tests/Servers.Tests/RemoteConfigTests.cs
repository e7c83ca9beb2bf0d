/*
 * Checks what the remote configuration request hands to its callbacks, reports and stores when the
 * server's answer is good, failing or unusable. Each run collects reports and callback results in
 * the fields below, and preferences kept between two runs of a test are what make the second one a
 * later run. A usable answer is passed on and stored; without one, a readable stored copy is used,
 * and if there is none the no-configuration callback runs instead. The remaining tests cover a
 * throwing callback and stored copies that lack a region or cannot be parsed.
 */
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Json;
using Servers.Publisher;

namespace ServersTests;

/// <summary>
/// Keeps these tests from running in parallel with the others that use the same static SDK and
/// engine state.
/// </summary>
[Collection("Engine")]
public class RemoteConfigTests : LoopbackTestBase
{
    /// <summary>
    /// The prefix says whether a successful run comes before the tested one, the rest what the
    /// server answers in the tested run.
    /// </summary>
    public enum Mode
    {
        FirstRunOk,
        LaterRunCode0,
        LaterRun500,
        FirstRun500,
        FirstRunGarbage,
        LaterRunGarbage,
        LaterRunDataNull,
        FirstRunEmpty,
    }

    private readonly List<ReportData> _reports = new();
    private readonly List<NewConfig.NewConfigReceive> _configs = new();
    /// <summary>
    /// Holds the number of reports already made whenever the configuration callback runs, which
    /// fixes the callback's place between them.
    /// </summary>
    private readonly List<int> _reportsAtCallback = new();
    private int _noConfig;

    /// <summary>
    /// Performs one request and returns when either callback has run. The result report is not
    /// waited for, so callers that read it rely on it being made in the same frame as the callback.
    /// </summary>
    private void RunOnce()
    {
        _reports.Clear();
        _configs.Clear();
        _reportsAtCallback.Clear();
        _noConfig = 0;
        // Assigning replaces the handler, so reports land in the test's list instead of going to
        // the server.
        MXPASdkMgr.Instance.OnReportSDKEvent = _reports.Add;
        // The server keeps requests from earlier runs, so one new request is proved by the
        // difference, not by the total.
        var requests = Server.Store.Requests(PublisherRoutes.RemoteConfig).Count;
        new NewConfig().Init(
            config =>
            {
                _reportsAtCallback.Add(_reports.Count);
                _configs.Add(config);
            },
            () => _noConfig++);
        Assert.True(Pump(() => _configs.Count + _noConfig > 0), "the remote configuration never ended");
        Assert.Equal(requests + 1, Server.Store.Requests(PublisherRoutes.RemoteConfig).Count);
    }

    /// <summary>
    /// Checks the event name and the exact parameter order first, as the values are then picked by
    /// position.
    /// </summary>
    private static (string? Value, string? Status, string? First) Fields(ReportData report)
    {
        Assert.Equal("ip_config", report.eventName);
        Assert.Equal(new[] { "ip_config_value", "ip_config_status", "ip_first_req" }, report.params1!.Select(p => p.paramName));
        return (report.params1![0].paramValue, report.params1[1].paramValue, report.params1[2].paramValue);
    }

    [Theory]
    [InlineData(Mode.FirstRunOk)]
    [InlineData(Mode.LaterRunCode0)]
    [InlineData(Mode.LaterRun500)]
    [InlineData(Mode.FirstRun500)]
    [InlineData(Mode.FirstRunGarbage)]
    [InlineData(Mode.LaterRunGarbage)]
    [InlineData(Mode.LaterRunDataNull)]
    [InlineData(Mode.FirstRunEmpty)]
    public void Remote_configuration_over_server_modes(Mode mode)
    {
        var later = mode is Mode.LaterRunCode0 or Mode.LaterRun500 or Mode.LaterRunGarbage or Mode.LaterRunDataNull;
        Server.Options.RemoteConfig = new NewConfig.NewConfigReceive { region = "BR", up_h = true, recog_tf = true, forbid_pai = true };
        // Serialized before the options are replaced below, so it remains the text of the "BR"
        // configuration that a later run should find in storage.
        var served = JsonMapper.ToJson(Server.Options.RemoteConfig);
        if (later)
        {
            RunOnce();
            Assert.Single(_configs);
            // The server now offers "MX", so a "BR" result in a later run can come from the stored
            // copy alone.
            Server.Options.RemoteConfig = new NewConfig.NewConfigReceive { region = "MX" };
        }

        switch (mode)
        {
            case Mode.LaterRunCode0:
                // The body still carries usable data and just the code differs, unlike the fault
                // modes.
                Server.Options.RemoteConfigCode = 0;
                break;
            case Mode.LaterRun500 or Mode.FirstRun500:
                Server.Faults.Set(PublisherRoutes.RemoteConfig, PublisherFault.Status500);
                break;
            case Mode.FirstRunGarbage or Mode.LaterRunGarbage:
                Server.Faults.Set(PublisherRoutes.RemoteConfig, PublisherFault.GarbageBody);
                break;
            case Mode.LaterRunDataNull:
                Server.Faults.Set(PublisherRoutes.RemoteConfig, PublisherFault.DataNull);
                break;
            case Mode.FirstRunEmpty:
                Server.Faults.Set(PublisherRoutes.RemoteConfig, PublisherFault.EmptyBody);
                break;
        }

        RunOnce();

        // The flag is reported as the text of a bool, hence the capital letters.
        var first = later ? "False" : "True";
        var reports = _reports.Select(Fields).ToList();
        // The start report has status "0" and no value, whatever the server goes on to answer.
        Assert.Equal((string.Empty, "0", first), reports[0]);
        switch (mode)
        {
            case Mode.FirstRunOk:
                Assert.Equal("BR", Assert.Single(_configs).region);
                Assert.Equal((served, "1", "True"), reports[1]);
                Assert.Equal(served, MXPAPlayerPrefs.GetString("configInfo"));
                Assert.Equal("True", MXPAPlayerPrefs.GetString("recog_tf"));
                break;
            case Mode.LaterRunCode0:
                var fresh = JsonMapper.ToJson(Server.Options.RemoteConfig);
                Assert.Equal("MX", Assert.Single(_configs).region);
                // The fresh configuration is used and stored even with code 0, yet the report's
                // status is "-1", the same as when the stored copy is used.
                Assert.Equal((fresh, "-1", "False"), reports[1]);
                Assert.Equal(fresh, MXPAPlayerPrefs.GetString("configInfo"));
                Assert.Equal("False", MXPAPlayerPrefs.GetString("recog_tf"));
                break;
            case Mode.LaterRun500 or Mode.LaterRunGarbage or Mode.LaterRunDataNull:
                // The stored copy stands in, exactly as the server sent it last time.
                Assert.Equal("BR", Assert.Single(_configs).region);
                Assert.Equal((served, "-1", "False"), reports[1]);
                Assert.Equal(served, MXPAPlayerPrefs.GetString("configInfo"));
                break;
            // With neither an answer nor a stored copy there is no result report, and nothing may
            // be stored that a later run would take for a configuration.
            case Mode.FirstRun500 or Mode.FirstRunGarbage or Mode.FirstRunEmpty:
                Assert.Empty(_configs);
                Assert.Single(reports);
                Assert.False(MXPAPlayerPrefs.HasKey("configInfo"));
                break;
        }

        // Exactly one of the two callbacks runs, and it runs once.
        Assert.Equal(_configs.Count == 0 ? 1 : 0, _noConfig);

        // The configuration reaches the end callback between the start report and the result report.
        Assert.All(_reportsAtCallback, count => Assert.Equal(1, count));
        // Stays at 1 after a second run, so it does not count runs; a first run without a
        // configuration leaves it at 0.
        Assert.Equal(later || mode == Mode.FirstRunOk ? 1 : 0, MXPAPlayerPrefs.GetInt("ConfigTimes"));
        // The region follows the stored configuration: "MX" once the fresh one has replaced the
        // old, "BR" where the old one was kept, and empty where none was stored.
        var region = mode switch
        {
            Mode.LaterRunCode0 => "MX",
            Mode.FirstRun500 or Mode.FirstRunGarbage or Mode.FirstRunEmpty => string.Empty,
            _ => "BR",
        };
        Assert.Equal(region, MidCenterMgr.GetIpCountry());
    }

    /// <summary>
    /// The exception must be caught and logged around the callback; if it escaped, the steps after
    /// the callback would be skipped.
    /// </summary>
    [Fact]
    public void Result_report_and_ConfigTimes_are_written_when_the_end_callback_throws()
    {
        MXPASdkMgr.Instance.OnReportSDKEvent = _reports.Add;
        // The no-configuration callback is left out here, as it is optional.
        new NewConfig().Init(_ => throw new InvalidOperationException("game callback failed"));

        Assert.True(Pump(() => _reports.Count == 2));
        Assert.Equal("1", Fields(_reports[1]).Status);
        Assert.Equal(1, MXPAPlayerPrefs.GetInt("ConfigTimes"));
        Assert.True(Log.Contains("game callback failed"));
    }

    [Fact]
    public void A_stored_configuration_without_a_region_gives_no_region_and_reports_carry_none()
    {
        // Valid JSON without a region gives null, in contrast to the empty string returned when
        // there is no stored configuration.
        MXPAPlayerPrefs.SetString("configInfo", "{\"forbid_red_envelope\":false}");

        Assert.Null(MidCenterMgr.GetIpCountry());
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "no_region" });
        Assert.True(Pump(() => Server.Store.Reports("no_region").Count == 1));
        var fields = JObject.Parse(Server.Store.Reports("no_region").Single().ParametersJson);
        // Both keys must be present with a JSON null; a missing key would fail here instead of
        // passing as null.
        Assert.Equal((JTokenType.Null, JTokenType.Null), (fields["country"]!.Type, fields["cy"]!.Type));
    }

    [Fact]
    public void An_unreadable_stored_copy_counts_as_none()
    {
        MXPAPlayerPrefs.SetString("configInfo", "{not json");
        // The request has to fail, or a good answer would hide how the broken copy is treated.
        Server.Faults.Set(PublisherRoutes.RemoteConfig, PublisherFault.Status500);

        RunOnce();

        // Same outcome as a failed first run: no configuration, one call of the other callback and
        // the start report alone.
        Assert.Empty(_configs);
        Assert.Equal(1, _noConfig);
        Assert.Single(_reports);
        Assert.Equal(string.Empty, MidCenterMgr.GetIpCountry());
    }
}
