/*
 * Checks how UILoadMgr maps string keys to launcher windows and what it does with keys it cannot
 * resolve. Initialize registers the windows and opens the loading window; Show then looks up the
 * key and passes its datum on, and HideAll closes the launcher windows. Calling Show before
 * Initialize logs an error, since even a known key is not registered yet.
 */
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Shell;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class WindowRegistryTests : LauncherTestBase
{
    [Fact]
    public void Before_initialising_a_known_key_is_logged_and_opens_nothing()
    {
        UILoadMgr.Show(UIDefine.UILoadUpdate, "正在初始化...");

        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "ui not exist: UILoadUpdate");
        Assert.Empty(WindowModule.Windows);
    }

    [Fact]
    public void Initialising_opens_the_loading_window_once_with_no_data()
    {
        UILoadMgr.Initialize();
        var loading = WindowModule.GetWindow<UILoadUpdate>();
        UILoadMgr.Initialize();

        Assert.NotNull(loading);
        Assert.Same(loading, Assert.Single(WindowModule.Windows));
        // Initialising passes an empty array, whereas Show without a datum passes an array holding
        // one null, as the next test checks.
        Assert.Empty(loading!.UserData);
        Assert.Equal((WindowLayer.Loading, true, "AssetLoad/UILoadUpdate"), (loading.Layer, loading.FullScreen, loading.Location));
    }

    [Fact]
    public void A_status_text_goes_to_the_loading_window_as_its_one_datum()
    {
        UILoadMgr.Initialize();

        UILoadMgr.Show(UIDefine.UILoadUpdate, "正在向服务器请求版本信息中...");
        Assert.Equal(new object?[] { "正在向服务器请求版本信息中..." }, WindowModule.GetWindow<UILoadUpdate>()!.UserData);

        UILoadMgr.Show(UIDefine.UILoadUpdate);
        Assert.Equal(new object?[] { null }, WindowModule.GetWindow<UILoadUpdate>()!.UserData);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_key_does_nothing_and_logs_nothing(string? key)
    {
        UILoadMgr.Initialize();
        // The show order would change if the window were shown again, so an equal value proves
        // that the call did nothing.
        var before = WindowModule.GetWindow<UILoadUpdate>()!.ShowOrder;

        UILoadMgr.Show(key, "text");

        Assert.Equal(before, WindowModule.GetWindow<UILoadUpdate>()!.ShowOrder);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void An_unknown_key_is_logged()
    {
        UILoadMgr.Initialize();
        UILoadMgr.Show("UILoadNotice", "text");

        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "ui not exist: UILoadNotice");
    }

    [Fact]
    public void Hiding_all_closes_the_box_and_the_loading_window_and_is_harmless_when_nothing_is_open()
    {
        // Called before Initialize on purpose: with no windows open it must not throw.
        UILoadMgr.HideAll();

        UILoadMgr.Initialize();
        UILoadTip.ShowMessageBox("Network Error", MessageShowType.TwoButton, LoadStyle.StyleEnum.Style_Retry, () => { }, () => { });
        UILoadMgr.HideAll();

        Assert.Empty(WindowModule.Windows);
        // The canvases must leave the UI tree as well as the window list.
        Assert.Empty(UiModule.RootCanvas!.Children);
    }
}
