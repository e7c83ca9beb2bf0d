/*
 * Holds client information as plain public fields that the JSON utility fills by name, so renaming
 * a field cuts it off from the member that MXPASdkClientInfoMgr.GetRequestParams writes.
 */
namespace MXPASdk;

/// <summary>
/// The device's and the application's identity as every request and report carries it: read from the
/// client-information JSON with the engine's JSON utility, so absent members keep these presets.
/// </summary>
public class MXPASdkClientInfo
{
    public string? session_id;
    public string? device_id;
    /// <summary>
    /// GetRequestParams fills this and device_serial from the same engine identifier, while
    /// device_id is the stored id.
    /// </summary>
    public string? android_id;
    public string? device_serial;
    public string? device_type;
    /// <summary>
    /// GetRequestParams writes no such member, so its JSON leaves this at 0.
    /// </summary>
    public int network_type;
    public string? version_name;
    /// <summary>
    /// Stands only when the JSON has no channel_name; GetRequestParams sends "google", which
    /// replaces it.
    /// </summary>
    public string? channel_name = "web";
    public string? box_pkg_name = MXPASdkMgr.PACKAGE_NAME;
    public string? idfa;
    public string? imei;
    /// <summary>
    /// GetRequestParams takes this from the stored "GoogleAdId", giving empty text when none is
    /// stored.
    /// </summary>
    public string? oaid;
    public string? mdi;
    public string? ii;
    public string? rii;
    public string? os_name;
    public string? os_version;
    public string? platform;
    public string? phone_model;
    public string? phone_brand;
    public string? region;
    public string? language;
    public string? network_operator;
    public string? inner_mode;
    public string? availableProcessors;

    /// <summary>
    /// Nothing separates the members and null adds no text: session_id "a" with a null device_id
    /// starts "session_id: adevice_id: android_id: ".
    /// </summary>
    public override string ToString() =>
        "session_id: " + session_id
        + "device_id: " + device_id
        + "android_id: " + android_id
        + "device_serial: " + device_serial
        + "device_type: " + device_type
        + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", "network_type", network_type)
        + "version_name: " + version_name
        + "channel_name: " + channel_name
        + "box_pkg_name: " + box_pkg_name
        + "idfa: " + idfa
        + "imei: " + imei
        + "oaid: " + oaid
        + "mdi: " + mdi
        + "ii: " + ii
        + "rii: " + rii
        + "os_name: " + os_name
        + "os_version: " + os_version
        + "platform: " + platform
        + "phone_model: " + phone_model
        + "phone_brand: " + phone_brand
        + "language: " + language
        + "network_operator: " + network_operator
        + "inner_mode: " + inner_mode
        + "region: " + region;
}
