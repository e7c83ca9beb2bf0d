using MXPASdk;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class NetUrlTests : IDisposable
{
    public NetUrlTests()
    {
        ShellRuntime.ResetForTests();
    }

    public void Dispose() => ShellRuntime.ResetForTests();

    [Fact]
    public void Game_server_url_uses_the_unsigned_package_form_while_encoding_is_on()
    {
        var url = new NetUrl();

        Assert.Equal(MXPASdkMgr.GAME_SERVER_URL + "/cmd?pkg=" + MXPASdkMgr.PACKAGE_NAME, url.GetUrl("/cmd", isUseSign: true));
        Assert.Equal(MXPASdkMgr.GAME_SERVER_URL + "/cmd?pkg=" + MXPASdkMgr.PACKAGE_NAME, url.GetUrl("/cmd", isUseSign: false));
        Assert.Equal(string.Empty, url.GetParams("/cmd", 1, "n"));
    }

    [Fact]
    public void Game_server_parameters_fill_empty_channel_and_platform()
    {
        var manager = MXPASdkMgr.Instance;
        manager._clientInfo = new MXPASdkClientInfo { channel_name = "", platform = null, version_name = "1.0.0" };
        var url = new NetUrl();
        url.Init();

        var text = url.GetParams("/cmd", 1700000300, "n-1");

        Assert.StartsWith("version_name=1.0.0&channel_name=web&box_pkg_name=" + MXPASdkMgr.PACKAGE_NAME + "&idfa=&oaid=&", text, StringComparison.Ordinal);
        Assert.Contains("&device_id=" + manager.GetDeviceId() + "&platform=android&user_id=&yid=&game_version=1.0.0.0&", text, StringComparison.Ordinal);
        Assert.Contains("&nonce_str=n-1&et=1700000300&sign=" + url.GetSign("/cmd", 1700000300, "n-1") + "&ngister=", text, StringComparison.Ordinal);
    }
}
