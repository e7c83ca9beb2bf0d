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

    [Fact]
    public void EndpointsFollowTheConfiguredOrigins()
    {
        ShellSettings.SdkServerOrigin = "http://127.0.0.1:40001";
        ShellSettings.HelpCenterOrigin = "https://help.example";
        MXPASdkMgr.ApplyBuildSettings();

        Assert.Equal("http://127.0.0.1:40001/tubulifera", MXPASdkMgr.SDK_CONFIG_URL);
        Assert.Equal("http://127.0.0.1:40001/network", MXPASdkMgr.APP_REPORT_URL);
        Assert.Equal("http://127.0.0.1:40001/exotic/c_l?pkg=com.fernhollowapp.tornvale", MXPASdkMgr.SDK_WD_URL);
        Assert.Equal("http://127.0.0.1:40001/exotic/ck_i?pkg=com.fernhollowapp.tornvale", MXPASdkMgr.SDK_WD_VERIFY_URL);
        Assert.Equal("https://help.example/tvhp/otvhp/index.html#/tornvale?pkg_name=com.fernhollowapp.tornvale", MXPASdkMgr.HELP_CENTER_URL);
    }

    [Fact]
    public void UnusedSlotsAreEmptyTextsAndAFreshManagerWaitsForTheRemoteConfiguration()
    {
        Assert.Equal(string.Empty, MXPASdkMgr._openSlotId);
        Assert.Equal(string.Empty, MXPASdkMgr._mixInterAdSlotId);
        Assert.Equal(string.Empty, MXPASdkMgr._bannerSlotId);
        Assert.Equal(string.Empty, MXPASdkMgr._mrecSlotId);
        Assert.NotEqual(MXPASdkMgr._rewardSlotId, MXPASdkMgr._interSlotId);

        var manager = new SceneObject("constants-test").AddComponent<MXPASdkMgr>();
        Assert.True(manager.IsReview);
        Assert.True(manager.IsHidePai);
        Assert.False(manager.up_h || manager.is_ump || manager.recog_tf || manager.recog_ire);
        Assert.True(manager.isOpenBind);
        Assert.True(manager.isFirst);
        Assert.Empty(manager._processedEventIds);
    }
}
