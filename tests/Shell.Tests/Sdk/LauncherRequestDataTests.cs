/*
 * Checks the request record that LocalData.GetLocalData builds and the JSON that wraps it. The
 * constructor starts the facade on a recording binding, then pins the clock and the random source,
 * so expiry, nonce and signature become predictable. The tests compare a whole body character for
 * character, then vary one input at a time: random source, device status or culture.
 */
using System.Globalization;
using Main;
using Newtonsoft.Json;
using Platform.Engine;
using Platform.Framework;
using SDK;

namespace ShellTests.Sdk;

/// <summary>
/// The tests write static state (Constant, EngineRandom, the clock), and xUnit runs classes of one
/// collection one after another, which keeps them from overwriting each other's values.
/// </summary>
[Collection("Engine")]
public sealed class LauncherRequestDataTests : FacadeTestBase
{
    private const string ClientInfoJson =
        """{"device_id":"dev-1","version_name":"2.3.4","channel_name":"google","box_pkg_name":"com.fernhollowapp.tornvale","oaid":"oa-1","os_version":"13","phone_brand":"Fernhollow","phone_model":"Desktop Phone","platform":"android","imei":null,"android_id":"and-1"}""";

    private readonly RecordingBinding _binding = new() { ClientInfoJson = ClientInfoJson, HSToken = "hs-1" };

    public LauncherRequestDataTests()
    {
        AddReceiver();
        SdkManager.Init(_binding);
        // The 750 ms matter: et is whole seconds plus 300, so 08:00:00.750 gives 1772352000 + 300
        // = 1772352300 with the fraction dropped.
        DeviceClock.FollowEngineClock(new DateTimeOffset(2026, 3, 1, 8, 0, 0, 750, TimeSpan.Zero));
        // A constant 0.5 makes each free hex digit 8 (half of 16), which gives the nonce expected
        // below.
        EngineRandom.SetSource(() => 0.5f);
    }

    [Fact]
    public void The_request_body_and_envelope_are_written_field_by_field_in_declared_order()
    {
        // The German culture and the JP setting differ on purpose: region and local_country must
        // follow the culture, cy and country must follow Constant.region.
        using var culture = new CultureScope("de-DE");
        Constant.region = "JP";

        var body = new PostBaseData { dev_token = SdkManager.GetHSToken(), l_params = LocalData.GetLocalData("dlu", "user-9", "1.0.0.7") };
        var bodyJson = FrameworkJson.ToJson(body);
        var envelope = FrameworkJson.ToJson(new RequestData { device_id = "dev-1", yid = "yid_read_failed", business_data = bodyJson });

        const string nonce = "88888888-8888-4888-8888-888888888888";
        var signature = SdkManager.Ngister("dlu", "2.3.4", "google", "dev-1", 1772352300, nonce, global::AES.AESTools.GetRealKey());
        var expected =
            "{\"dev_token\":\"hs-1\",\"l_params\":{"
            + "\"base_version\":\"2.3.4\",\"box_pkg_name\":\"com.fernhollowapp.tornvale\",\"channel_name\":\"google\",\"device_id\":\"dev-1\","
            + "\"ds\":{\"ir\":null,\"ie\":null,\"irv\":null,\"ix\":null,\"ih\":null,\"io\":null,\"iw\":null,\"id\":null,\"ids\":null},"
            + "\"et\":1772352300,\"game_version\":\"1.0.0.7\",\"ngister\":\"" + signature + "\",\"nonce_str\":\"" + nonce + "\","
            + "\"sign\":\"" + signature + "\",\"sign_type\":3,\"oaid\":\"oa-1\",\"gid\":null,\"ad_version_name\":\"1.0.0\","
            + "\"os_version\":\"13\",\"phone_brand\":\"Fernhollow\",\"phone_model\":\"Desktop Phone\",\"platform\":\"android\","
            + "\"user_id\":null,\"version_name\":\"2.3.4\",\"imei\":null,\"android_id\":\"and-1\","
            + "\"cy\":\"JP\",\"region\":\"DE\",\"country\":\"JP\",\"local_country\":\"DE\"}}";
        Assert.Equal(expected, bodyJson);
        // business_data is a string holding JSON, not a nested object, so the body is quoted and
        // escaped a second time.
        Assert.Equal("{\"device_id\":\"dev-1\",\"yid\":\"yid_read_failed\",\"business_data\":" + JsonConvert.ToString(expected) + "}", envelope);
    }

    [Fact]
    public void Each_record_has_a_fresh_nonce_and_expiry_and_its_own_signature()
    {
        // Removes the fixed source; with it, both nonces would be equal.
        EngineRandom.SetSource(null);
        var first = LocalData.GetLocalData("dlu", null, "1.0.0.0");
        EngineLoop.Step(2.5f);
        var second = LocalData.GetLocalData("dlu", null, "1.0.0.0");

        Assert.Equal(1772352300, first.et);
        // 0.75 s + 2.5 s = 3.25 s, so the expiry moves by 3 whole seconds.
        Assert.Equal(1772352303, second.et);
        Assert.NotEqual(first.nonce_str, second.nonce_str);
        Assert.NotEqual(first.ngister, second.ngister);
        Assert.All(new[] { first, second }, d =>
        {
            Assert.Equal(d.ngister, d.sign);
            // A 16-byte MD5 digest is 24 Base64 characters, 22 without the padding.
            Assert.Matches("^[A-Za-z0-9_-]{22}$", d.ngister);
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", d.nonce_str);
        });
    }

    [Fact]
    public void A_random_value_of_exactly_one_still_gives_a_uuid()
    {
        EngineRandom.SetSource(() => 1f);

        // Scaling 1 by 16 gives 16, beyond the last hex digit, so it must end as f; the variant
        // digit stays within 8 to b.
        Assert.Equal("ffffffff-ffff-4fff-bfff-ffffffffffff", LocalData.GetLocalData("yvl8", null, "").nonce_str);
    }

    [Fact]
    public void The_device_status_fills_ds_by_field_name()
    {
        _binding.DeviceStatus = """{"ir":"1","ids":"x","extra":true}""";

        var ds = LocalData.GetLocalData("dlu", null, "").ds!;

        Assert.Equal(("1", "x", null), (ds.ir, ds.ids, ds.ie));
    }

    [Fact]
    public void A_culture_without_a_region_still_builds_the_record()
    {
        // The empty name selects the invariant culture, for which .NET has no RegionInfo.
        using var culture = new CultureScope("");

        var data = LocalData.GetLocalData("dlu", null, "");

        Assert.Equal(("US", "US", "US", "US"), (data.region, data.local_country, data.cy, data.country));
    }
}
