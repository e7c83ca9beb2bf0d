/*
 * Checks the static fields that MXPASdkMgr fills from ShellSettings and the state of a newly
 * created manager. The first test gives settings values of their own, calls ApplyBuildSettings and
 * reads one field by reflection for each case. The second leaves the settings as the reset made
 * them.
 */
using System.Reflection;
using MXPASdk;
using Platform.Engine;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class MXPASdkMgrConstantsTests : IDisposable
{
    public MXPASdkMgrConstantsTests()
    {
        ShellRuntime.ResetForTests();
    }

    public void Dispose()
    {
        ShellRuntime.ResetForTests();
    }

    private const string Sdk = "http://127.0.0.1:40001";
    /// <summary>
    /// Written out here instead of read from the manager, so a changed package name shows up in the
    /// expected addresses.
    /// </summary>
    private const string Pkg = "com.fernhollowapp.tornvale";

    /// <summary>
    /// Server addresses are an origin plus a fixed path, and GAME_SERVER_URL is the origin alone.
    /// In HELP_CENTER_URL the pkg_name follows the # sign and so belongs to the fragment.
    /// </summary>
    public static TheoryData<string, string> BuildFields() => new()
    {
        { "GAME_SERVER_URL", "https://game.example" },
        { "SDK_AD_CONFIG_URL", Sdk + "/desulfurate" },
        { "SDK_EVENT_URL", Sdk + "/unfalse" },
        { "SDK_CONFIG_URL", Sdk + "/tubulifera" },
        { "AD_REPORT_URL", Sdk + "/recultivating" },
        { "CORE_REPORT_URL", Sdk + "/craunch" },
        { "APP_REPORT_URL", Sdk + "/network" },
        { "SDK_MATCH_URL", Sdk + "/colinephritis" },
        { "HELP_CENTER_URL", "https://help.example/tvhp/otvhp/index.html#/tornvale?pkg_name=" + Pkg },
        { "SDK_FB_CONFIG_URL", Sdk + "/belga" },
        { "SDK_WD_URL", Sdk + "/exotic/c_l?pkg=" + Pkg },
        { "SDK_WD_VERIFY_URL", Sdk + "/exotic/ck_i?pkg=" + Pkg },
        { "APPLOVIN_SDK_KEY", "applovin-key" },
        { "ADJUST_KEY", "adjust-token" },
        { "REWARD_AD_UNIT_ID", "reward-unit" },
        { "INTER_AD_UNIT_ID", "inter-unit" },
        { "_rewardSlotId", "reward-slot" },
        { "_interSlotId", "inter-slot" },
    };

    [Theory]
    [MemberData(nameof(BuildFields))]
    public void EachBuildFieldFollowsItsOwnSetting(string field, string expected)
    {
        // Every setting gets a value of its own, so a field that reads a neighbour's setting shows.
        ShellSettings.SdkServerOrigin = Sdk;
        ShellSettings.GameServerOrigin = "https://game.example";
        ShellSettings.HelpCenterOrigin = "https://help.example";
        ShellSettings.ApplovinSdkKey = "applovin-key";
        ShellSettings.AdjustKey = "adjust-token";
        ShellSettings.RewardAdUnitId = "reward-unit";
        ShellSettings.InterAdUnitId = "inter-unit";
        ShellSettings.RewardSlotId = "reward-slot";
        ShellSettings.InterSlotId = "inter-slot";
        // Must come after all the settings: the fields take their values when this runs.
        MXPASdkMgr.ApplyBuildSettings();

        // Read by name: the field must be public and class-level under exactly this name.
        var member = typeof(MXPASdkMgr).GetField(field, BindingFlags.Public | BindingFlags.Static);
        // GetField returns null for a private or instance field and for a property, so this line
        // also guards the kind of member.
        Assert.NotNull(member);
        Assert.Equal(expected, member.GetValue(null));
    }

    [Fact]
    public void UnusedSlotsAreEmptyTextsAndAFreshManagerWaitsForTheRemoteConfiguration()
    {
        // The unused slots must be empty strings; null would fail here.
        Assert.Equal(string.Empty, MXPASdkMgr._openSlotId);
        Assert.Equal(string.Empty, MXPASdkMgr._mixInterAdSlotId);
        Assert.Equal(string.Empty, MXPASdkMgr._bannerSlotId);
        Assert.Equal(string.Empty, MXPASdkMgr._mrecSlotId);
        Assert.NotEqual(MXPASdkMgr._rewardSlotId, MXPASdkMgr._interSlotId);

        // A component of its own is used instead of the shared Instance, so the flags are those of
        // a manager that nothing has configured.
        var manager = new SceneObject("constants-test").AddComponent<MXPASdkMgr>();
        // Both flags start out true, before any configuration has been applied.
        Assert.True(manager.IsReview);
        Assert.True(manager.IsHidePai);
        // The four flags must all be false; a failure does not tell which one was set.
        Assert.False(manager.up_h || manager.is_ump || manager.recog_tf || manager.recog_ire);
        Assert.True(manager.isOpenBind);
        Assert.True(manager.isFirst);
        Assert.Empty(manager._processedEventIds);
    }
}
