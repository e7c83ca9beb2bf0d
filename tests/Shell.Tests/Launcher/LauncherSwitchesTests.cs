/*
 * Checks the launcher's static switches in Constant, the values derived from them, and the
 * ConfigData record read from the configuration JSON. Because the switches are static, each test
 * relies on the base class resetting the runtime before and after it. Derived values are read
 * straight after the inputs are set, with no frame or refresh in between.
 */
using Main;
using Platform.Framework;
using Platform.Json;
using SDK;
using Shell;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class LauncherSwitchesTests : LauncherTestBase
{
    [Fact]
    public void A_new_process_starts_in_the_US_with_hot_update_on_and_no_review()
    {
        // These values differ from the starting ones, so the checks below would fail if the reset
        // left them alone.
        Constant.region = "JP";
        Constant.up_h = false;
        Constant.forbid_pai = true;
        ShellRuntime.ResetForTests();

        Assert.Equal("US", Constant.region);
        Assert.True(Constant.up_h);
        Assert.False(Constant.reviewing);
        Assert.False(Constant.is_ump);
        Assert.Equal("1.0.0.0", Constant.ResVersion);
        Assert.Equal("Constant.UseId", Constant.UserId);
        Assert.Equal("Constant.HostServerURL", Constant.HostServerURL);
    }

    [Fact]
    public void The_region_list_has_41_upper_case_codes_with_the_UK_as_UK()
    {
        Assert.Equal(41, Constant.RegionList.Count);
        Assert.Equal(41, Constant.RegionList.Distinct().Count());
        Assert.Equal("US", Constant.RegionList[0]);
        Assert.Equal("VN", Constant.RegionList[^1]);
        // The list uses UK where the ISO code is GB, so a reported GB is not accepted and becomes
        // US in the next theory.
        Assert.Contains("UK", Constant.RegionList);
        Assert.DoesNotContain("GB", Constant.RegionList);
        Assert.All(Constant.RegionList, code => Assert.Matches("^[A-Z]{2}$", code));
    }

    /// <summary>
    /// The comparison neither trims nor changes case: jp and JP with a leading space both become
    /// US. CN does too, although LanguageUtils knows a language for it.
    /// </summary>
    [Theory]
    [InlineData("JP", "JP")]
    [InlineData("UK", "UK")]
    [InlineData("VN", "VN")]
    [InlineData("jp", "US")]
    [InlineData("GB", "US")]
    [InlineData("CN", "US")]
    [InlineData(" JP", "US")]
    [InlineData("", "US")]
    [InlineData(null, "US")]
    public void A_reported_region_stands_only_when_the_list_holds_it_exactly(string? reported, string kept)
    {
        Assert.Equal(kept, Constant.AcceptedRegion(reported));
    }

    /// <summary>
    /// Either forbid switch alone turns reviewing on. The vivo result needs the channel flag as
    /// well as review mode: the fourth row has both and gives true, the last has the flag alone and
    /// gives false.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false)]
    [InlineData(true, false, false, true, false)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, false, true, true, true)]
    [InlineData(false, false, true, false, false)]
    public void Review_mode_follows_either_switch_and_the_channel_flag_narrows_it(
        bool forbidPai, bool forbidRedEnvelope, bool vivo, bool reviewing, bool vivoForbid)
    {
        Constant.forbid_pai = forbidPai;
        Constant.forbid_red_envelope = forbidRedEnvelope;
        Constant.isVivo = vivo;

        Assert.Equal(reviewing, Constant.reviewing);
        Assert.Equal(vivoForbid, Constant.isVivoForbid);
        Assert.False(Constant.isOppoForbid);
        Assert.False(Constant.isSucai);
        Assert.False(Constant.isIosForbid);
    }

    [Fact]
    public void The_two_event_ids_are_those_of_their_names()
    {
        var shown = new List<bool>();
        EventBus.AddListener<bool>(Constant.ShowWxLogin, shown.Add);

        // The listener is registered by id and the event is sent by name, so the value arrives
        // only if both lead to the same id.
        EventBus.Send("ShowWxLogin", true);

        Assert.Equal(new[] { true }, shown);
        Assert.Equal(EventIds.Get("WxLogin"), Constant.WxLogin);
        Assert.NotEqual(Constant.ShowWxLogin, Constant.WxLogin);
    }

    [Fact]
    public void The_server_address_is_the_frameworks_global_setting()
    {
        Assert.Equal(GlobalSettings.DefaultServerURL, Constant.ServerURL);
        // Changed after the first read to show that Constant looks the address up each time and
        // keeps no copy.
        GlobalSettings.ServerURL = "http://127.0.0.1:6001";
        Assert.Equal("http://127.0.0.1:6001", Constant.ServerURL);
    }

    [Fact]
    public void The_configuration_record_is_read_by_field_name_and_starts_with_everything_off()
    {
        var fresh = new ConfigData();
        Assert.Null(fresh.region);
        // The bare record has up_h off, while Constant.up_h starts on, so the two defaults must
        // not be taken for each other.
        Assert.False(fresh.up_h);

        // The unknown field is skipped without an error, and a switch absent from the text stays
        // false.
        var read = EngineJson.FromJson<ConfigData>("{\"region\":\"BR\",\"up_h\":true,\"forbid_pai\":true,\"not_a_field\":1}")!;

        Assert.Equal("BR", read.region);
        Assert.True(read.up_h);
        Assert.True(read.forbid_pai);
        Assert.False(read.forbid_red_envelope);
        // The exact text pins the field names and their order, and shows that a null region is
        // written out, not omitted. Adding, renaming or moving a field means changing this string.
        Assert.Equal(
            "{\"region\":null,\"forbid_red_envelope\":false,\"forbid_used\":false,\"forbid_pai\":false,\"is_forbid\":false,"
            + "\"up_h\":false,\"ysdk_flag\":false,\"is_ump\":false,\"ck_flag\":false,\"tly_flag\":false,\"ok_spin_flag\":false,"
            + "\"dir_flag\":false,\"recog_ire\":false,\"recog_tf\":false,\"is_tf\":false}",
            EngineJson.ToJson(fresh));
    }
}
