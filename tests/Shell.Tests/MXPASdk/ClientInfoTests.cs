/*
 * Checks the device and app details that go with requests, as built by MXPASdkClientInfoMgr and by
 * its counterpart ClientInfoManager. Tests set the simulated device through DeviceInfo, AppInfo
 * and the current culture, then compare single getters or the parsed request JSON. Both classes
 * share the stored device id, so an id made by one must come back from the other. Their JSON
 * differs in member order and in some values, and each form is fixed here. The static state is
 * reset around each test.
 */
using System.Globalization;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Json;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class ClientInfoTests : IDisposable
{
    /// <summary>
    /// Taken when the test object is created, before a test changes the culture, so that Dispose
    /// can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Android is set after the reset because the device id is made differently in the editor.
    /// </summary>
    public ClientInfoTests()
    {
        ShellRuntime.ResetForTests();
        AppInfo.Platform = RuntimePlatformKind.Android;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        ShellRuntime.ResetForTests();
    }

    [Fact]
    public void NameBasedUuidOfAbc()
    {
        // The MD5 digest of "abc" starts 90 01 50 98 3c d2 4f b0. Guid reads its first three
        // groups as little-endian numbers, which gives 98500190-d23c-b04f; the last eight bytes
        // keep their order. No version bits are set, so the result differs from Java's method of
        // nearly the same name.
        Assert.Equal("98500190-d23c-b04f-d696-3f7d28e17f72", MXPASdkClientInfoMgr.NameUUIDFromBytes("abc").ToString());
    }

    /// <summary>
    /// The brand ends at the first space and the model is everything after it, so "Nokia G22 Plus"
    /// gives "Nokia" and "G22 Plus". Without a space both are the whole text, and null counts as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("samsung SM-G991B", "samsung", "SM-G991B")]
    [InlineData("Nokia G22 Plus", "Nokia", "G22 Plus")]
    [InlineData("Pixel", "Pixel", "Pixel")]
    [InlineData("", "", "")]
    [InlineData(null, "", "")]
    public void BrandAndModel(string? deviceModel, string brand, string model)
    {
        DeviceInfo.DeviceModel = deviceModel!;
        Assert.Equal(brand, MXPASdkClientInfoMgr.GetPhoneBrand());
        Assert.Equal(model, MXPASdkClientInfoMgr.GetPhoneModel());
        Assert.Equal(brand, ClientInfoManager.GetPhoneBrand());
        Assert.Equal(model, ClientInfoManager.GetPhoneModel());
    }

    /// <summary>
    /// The two classes differ on purpose of this table: when nothing follows the number, as in
    /// "Android OS 14", only MXPASdkClientInfoMgr finds the version.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33 (TQ3A.230901.001/desktop)", "13", "13")]
    [InlineData("Android OS 14", "14", "Unknown OS")]
    [InlineData("Windows 11  (10.0.22631) 64bit", "Unknown OS", "Unknown OS")]
    [InlineData("", "Unknown OS", "Unknown OS")]
    [InlineData(null, "Unknown OS", "Unknown OS")]
    public void OsVersion(string? operatingSystem, string sdk, string noSdk)
    {
        DeviceInfo.OperatingSystem = operatingSystem!;
        Assert.Equal(sdk, MXPASdkClientInfoMgr.GetOSVersion());
        Assert.Equal(noSdk, ClientInfoManager.GetOSVersion());
    }

    [Fact]
    public void OnADeviceTheIdComesFromTheIdentifierAndIsStoredOnce()
    {
        DeviceInfo.DeviceUniqueIdentifier = "abc";
        Assert.Equal("98500190-d23c-b04f-d696-3f7d28e17f72", MXPASdkClientInfoMgr.GetDeviceId());

        // A changed identifier must have no effect, since the first id was stored and is now read
        // back by both classes.
        DeviceInfo.DeviceUniqueIdentifier = "another identifier";
        Assert.Equal("98500190-d23c-b04f-d696-3f7d28e17f72", MXPASdkClientInfoMgr.GetDeviceId());
        Assert.Equal("98500190-d23c-b04f-d696-3f7d28e17f72", ClientInfoManager.GetDeviceId());

        // A stored text is returned as it is, even when it does not have the form of a UUID.
        MXPAPlayerPrefs.SetString("app_device_unique_ID", "kept as it is");
        Assert.Equal("kept as it is", MXPASdkClientInfoMgr.GetDeviceId());
    }

    [Fact]
    public void InTheEditorTheIdIsRandomAndThenStable()
    {
        AppInfo.Platform = RuntimePlatformKind.Editor;
        var id = ClientInfoManager.GetDeviceId();
        // The pattern is that of a version 4 UUID: the third group starts with 4 and the fourth
        // with 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.Equal(id, MXPASdkClientInfoMgr.GetDeviceId());
    }

    /// <summary>
    /// Names without a country fall back to "US": the invariant culture, a language alone, a script
    /// such as "Hans" and the numeric area 419.
    /// </summary>
    [Theory]
    [InlineData("", "US")]
    [InlineData("en", "US")]
    [InlineData("zh-Hans", "US")]
    [InlineData("es-419", "US")]
    [InlineData("en-US", "US")]
    [InlineData("de-DE", "DE")]
    [InlineData("pt-BR", "BR")]
    public void CultureRegions(string culture, string region)
    {
        Assert.Equal(region, CultureRegion.Of(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void TheInvariantCultureGivesUsInTheClientInformation()
    {
        // The invariant culture belongs to no country, and asking RegionInfo for it directly would
        // throw.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal("US", CultureRegion.Current());

        var info = EngineJson.FromJson<MXPASdkClientInfo>(MXPASdkClientInfoMgr.GetRequestParams())!;
        Assert.Equal("US", info.region);
        Assert.NotNull(info.device_id);
    }

    [Fact]
    public void TheSdkJsonHasItsMembersInOrderAndChangesOnlyItsNonce()
    {
        var first = JObject.Parse(MXPASdkClientInfoMgr.GetRequestParams());
        // The names are compared as a sequence, so a member that moves fails just as a missing one
        // does.
        Assert.Equal(
            new[]
            {
                "app_version_name", "version_name", "device_id", "device_serial", "nonce", "box_pkg_name", "os_version",
                "phone_model", "phone_brand", "device_type", "region", "android_id", "os_name", "platform", "channel_name",
                "oaid", "availableProcessors",
            },
            first.Properties().Select(p => p.Name));
        Assert.Equal("", (string?)first["oaid"]);
        Assert.Equal("Handheld", (string?)first["device_type"]);
        Assert.Equal("google", (string?)first["channel_name"]);

        var second = JObject.Parse(MXPASdkClientInfoMgr.GetRequestParams());
        // The nonce must be new in each call; it is removed from both objects before the
        // comparison, which then covers all other members.
        Assert.NotEqual((string?)first["nonce"], (string?)second["nonce"]);
        first.Remove("nonce");
        second.Remove("nonce");
        Assert.True(JToken.DeepEquals(first, second));

        // The advertising id is read from the preferences at each call, so a value stored later
        // shows up in the next JSON.
        MXPAPlayerPrefs.SetString("GoogleAdId", "ad-id-1");
        Assert.Equal("ad-id-1", (string?)JObject.Parse(MXPASdkClientInfoMgr.GetRequestParams())["oaid"]);
    }

    [Fact]
    public void TheNoSdkJsonCarriesWebValues()
    {
        DeviceInfo.DeviceUniqueIdentifier = "abc";
        var json = JObject.Parse(ClientInfoManager.GetRequestParams());
        Assert.Equal(
            new[]
            {
                "app_version_name", "version_name", "device_id", "android_id", "channel_name", "device_serial", "nonce",
                "box_pkg_name", "oaid", "os_version", "phone_model", "phone_brand", "os_name", "platform", "device_type",
            },
            json.Properties().Select(p => p.Name));
        // The android_id carries the identifier unhashed, unlike the device id made from the same
        // "abc".
        Assert.Equal("abc", (string?)json["android_id"]);
        Assert.Equal("web", (string?)json["channel_name"]);
        Assert.Equal("web", (string?)json["platform"]);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", (string?)json["oaid"]);
    }

    [Fact]
    public void TheRecordTextListsEveryFieldButTheProcessorCountInItsOwnOrder()
    {
        var info = new MXPASdkClientInfo { network_type = 2, availableProcessors = "8" };
        foreach (var field in typeof(MXPASdkClientInfo).GetFields())
        {
            if (field.FieldType == typeof(string) && field.Name is not ("availableProcessors" or "channel_name" or "box_pkg_name"))
            {
                // Each text field gets its own name in capitals, so two swapped fields would show
                // in the result. The channel and package keep their initial values, and "8" must
                // not appear at all.
                field.SetValue(info, field.Name.ToUpperInvariant());
            }
        }

        // A null field prints as nothing after its label, which gives "idfa: imei: IMEI" since no
        // separator stands between the entries.
        info.idfa = null;
        Assert.Equal(
            "session_id: SESSION_IDdevice_id: DEVICE_IDandroid_id: ANDROID_IDdevice_serial: DEVICE_SERIAL"
            + "device_type: DEVICE_TYPEnetwork_type: 2version_name: VERSION_NAMEchannel_name: web"
            + "box_pkg_name: com.fernhollowapp.tornvaleidfa: imei: IMEIoaid: OAIDmdi: MDIii: IIrii: RII"
            + "os_name: OS_NAMEos_version: OS_VERSIONplatform: PLATFORMphone_model: PHONE_MODEL"
            + "phone_brand: PHONE_BRANDlanguage: LANGUAGEnetwork_operator: NETWORK_OPERATOR"
            + "inner_mode: INNER_MODEregion: REGION",
            info.ToString());
    }

    [Fact]
    public void AFieldThatFailsLeavesTheRestOfTheRecord()
    {
        using var log = new MemoryLogSink();
        // An AES initialisation vector of the wrong length makes encryption fail, and with it the
        // encrypted preferences. Resetting AESTools after the change makes it work with the new
        // text.
        ShellSettings.IvText = "too short";
        global::AES.AESTools.ResetForTests();

        var info = EngineJson.FromJson<MXPASdkClientInfo>(MXPASdkClientInfoMgr.GetRequestParams())!;

        // The device id and oaid depend on the preferences and come back null; the members read
        // from elsewhere must still be filled.
        Assert.Null(info.device_id);
        Assert.Null(info.oaid);
        Assert.Equal("13", info.os_version);
        Assert.Equal("android", info.platform);
        Assert.Equal(MXPASdkMgr.PACKAGE_NAME, info.box_pkg_name);
        Assert.True(log.Contains("\"device_id\" could not be read", LogLevel.Error));
    }
}
