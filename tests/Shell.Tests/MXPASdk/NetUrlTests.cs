/*
 * Checks the addresses and the parameter string that NetUrl builds for the game server. The
 * parameter cases put a client info on the MXPASdkMgr singleton, call Init and compare the whole
 * text with an expected head plus the signed tail. Because that singleton is shared, the runtime
 * is reset around each test.
 */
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

        // With isUseSign true or false the address is the same: server, route and package name,
        // with no signature.
        Assert.Equal(MXPASdkMgr.GAME_SERVER_URL + "/cmd?pkg=" + MXPASdkMgr.PACKAGE_NAME, url.GetUrl("/cmd", isUseSign: true));
        Assert.Equal(MXPASdkMgr.GAME_SERVER_URL + "/cmd?pkg=" + MXPASdkMgr.PACKAGE_NAME, url.GetUrl("/cmd", isUseSign: false));
        // Init has not been called on this builder, and GetParams answers an empty string.
        Assert.Equal(string.Empty, url.GetParams("/cmd", 1, "n"));
    }

    /// <summary>
    /// Each case holds a label, the client info and the expected text up to the nonce, where {dev}
    /// stands for the device id. When set, os_version appears twice, and both pieces vanish when it
    /// is empty. The ampersand belongs to the front of the later pieces, so a missing version_name
    /// leaves a leading "&amp;". base_version stays 1.0.0 even when version_name is 2.0.
    /// </summary>
    public static TheoryData<string, MXPASdkClientInfo, string> ParameterCases() => new()
    {
        {
            "every value set",
            new MXPASdkClientInfo
            {
                version_name = "1.0.0", channel_name = "google", box_pkg_name = "pkg", idfa = "i", oaid = "o",
                os_version = "13", phone_model = "M", platform = "android-tv",
            },
            "version_name=1.0.0&channel_name=google&box_pkg_name=pkg&idfa=i&oaid=o&os_version=13&phone_model=M&os_version=13"
                + "&device_id={dev}&platform=android-tv&user_id=&yid=&game_version=1.0.0.0&base_version=1.0.0&"
        },
        {
            // Empty client-info values drop their whole piece; channel and platform fall back to their defaults.
            "everything empty",
            new MXPASdkClientInfo { version_name = "", channel_name = "", box_pkg_name = null, platform = null },
            "&channel_name=web&device_id={dev}&platform=android&user_id=&yid=&game_version=1.0.0.0&base_version=1.0.0&"
        },
        {
            "some empty",
            new MXPASdkClientInfo { version_name = "2.0", channel_name = null, box_pkg_name = "pkg", idfa = "", os_version = "12" },
            "version_name=2.0&channel_name=web&box_pkg_name=pkg&os_version=12&os_version=12"
                + "&device_id={dev}&platform=android&user_id=&yid=&game_version=1.0.0.0&base_version=1.0.0&"
        },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void Game_server_parameters_leave_out_empty_client_info_pieces(string what, MXPASdkClientInfo info, string head)
    {
        var manager = MXPASdkMgr.Instance;
        manager._clientInfo = info;
        var url = new NetUrl();
        url.Init();

        var text = url.GetParams("/cmd", 1700000300, "n-1");

        // Device id, sign and ngister come from the same code that GetParams relies on, so this
        // test fixes the layout and order of the pieces, not the correctness of the signature.
        var expected = head.Replace("{dev}", manager.GetDeviceId(), StringComparison.Ordinal)
            + "nonce_str=n-1&et=1700000300&sign=" + url.GetSign("/cmd", 1700000300, "n-1")
            + "&ngister=" + manager.GetNgister("/cmd", 1700000300, "n-1");
        // A plain equality check with a message names the failing case and prints the full text.
        Assert.True(expected == text, what + ": " + text);
    }
}
