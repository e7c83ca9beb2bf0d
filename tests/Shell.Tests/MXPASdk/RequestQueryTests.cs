/*
 * Fixes the exact text of the query built from a LocalData record: 24 key=value pairs in a set
 * order, each followed by an ampersand, the last one included. One test goes through
 * MidCenterMgr.ConvertLocalDataToMid with a filled record, the other through RequestQuery.Build
 * with an almost empty one. Both compare whole strings, so a moved, renamed or escaped value
 * fails.
 */
using MXPASdk;

namespace ShellTests.MXPASdk;

public class RequestQueryTests
{
    private const string DeviceId = "98500190-d23c-b04f-d696-3f7d28e17f72";
    private const string Nonce = "3f2b8c1e-7d4a-4e9b-a086-5c6d7e8f9a0b";

    /// <summary>
    /// Values are picked to expose mistakes: android_id holds "&amp;" and "=", ix holds a space and
    /// "+", gid and region are null, and user_id must stay out of the query. The package name and
    /// ad version are not set, so the query shows the record's own defaults for them.
    /// </summary>
    internal static LocalData FixedLocalData() => new()
    {
        base_version = "1.0.0",
        channel_name = "google",
        device_id = DeviceId,
        ds = new DSData { ir = "1", ix = "x y+z", ipp = true },
        et = 1700000300,
        game_version = "1.0.0.0",
        ngister = "HFaGTP5UnRdLe-26J_tEuA",
        nonce_str = Nonce,
        sign = "K7_fvVXwaNhd+h3WQE51Dw",
        sign_type = 3,
        oaid = "gaid-1",
        gid = null,
        os_version = "13",
        phone_brand = "samsung",
        phone_model = "SM-G991B",
        platform = "android",
        user_id = "not-in-query",
        version_name = "1.0.0",
        imei = null,
        android_id = "a&b=c",
        cy = "BR",
        region = null,
        country = "BR",
        local_country = "US",
        availableProcessors = "8",
    };

    [Fact]
    public void Golden_query_has_24_raw_pairs_in_order_with_gid_from_oaid_and_trailing_ampersand()
    {
        const string expected =
            "np=0&"
            + "ds={\"ir\":\"1\",\"ie\":null,\"irv\":null,\"ix\":\"x y+z\",\"ih\":null,\"io\":null,\"iw\":null,\"id\":null,\"ids\":null,\"ipp\":true,\"ica\":false}&"
            + "version_name=1.0.0&channel_name=google&device_id=" + DeviceId + "&et=1700000300&nonce_str=" + Nonce + "&"
            + "sign=K7_fvVXwaNhd+h3WQE51Dw&ngister=HFaGTP5UnRdLe-26J_tEuA&box_pkg_name=com.fernhollowapp.tornvale&sign_type=3&"
            + "cy=BR&country=BR&region=&local_country=US&imei=&android_id=a&b=c&oaid=gaid-1&gid=gaid-1&"
            + "ad_version_name=5.7.2&platform=android&os_version=13&device_model=SM-G991B&device_brand=samsung&";

        Assert.Equal(expected, MidCenterMgr.ConvertLocalDataToMid(FixedLocalData()));
    }

    /// <summary>
    /// Null texts leave the key with nothing after "=", numbers give 0, and a null ds gives the
    /// JSON word null. Since gid falls back to oaid, it is empty only because both are null here.
    /// </summary>
    [Fact]
    public void An_empty_record_still_gives_every_key_once_in_order()
    {
        var text = RequestQuery.Build(new LocalData { box_pkg_name = null, ad_version_name = null });

        Assert.Equal(24, RequestQuery.Keys.Count);
        Assert.Equal(
            "np=0&ds=null&version_name=&channel_name=&device_id=&et=0&nonce_str=&sign=&ngister=&box_pkg_name=&sign_type=0&"
            + "cy=&country=&region=&local_country=&imei=&android_id=&oaid=&gid=&ad_version_name=&platform=&os_version=&"
            + "device_model=&device_brand=&",
            text);
    }
}
