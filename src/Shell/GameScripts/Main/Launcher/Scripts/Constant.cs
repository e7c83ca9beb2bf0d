using System.Collections.ObjectModel;
using Platform.Framework;

namespace Main;

/// <summary>
/// Process-wide switches and settings shared by the launcher, the SDK facade and the game: the player's
/// region, the review and channel flags, the hot-update switch, two event ids, the names of framework
/// settings the game uses and the regions the system accepts. Held in memory only; every process starts
/// from the defaults. Main thread.
/// </summary>
public static class Constant
{
    /// <summary>Event id, payload bool: true shows the login button and hides the progress bar, false the reverse.</summary>
    public static readonly int ShowWxLogin = EventIds.Get("ShowWxLogin");

    /// <summary>Event id, no payload: the player tapped login with the agreement ticked.</summary>
    public static readonly int WxLogin = EventIds.Get("WxLogin");

    public const bool IsDecode = true;

    /// <summary>Name of a framework setting for game code (spelled "UseId" on purpose: stored data uses it).</summary>
    public const string UserId = "Constant.UseId";

    /// <summary>Name of the framework setting that keeps the last resource host URL.</summary>
    public const string HostServerURL = "Constant.HostServerURL";

    public const string Yid = "Constant.Yid";

    public const string ConfigInfo = "Constant.ConfigInfo";

    public const string ConfigTimes = "Constant.ConfigTimes";

    /// <summary>The region a reported region outside <see cref="RegionList"/> becomes.</summary>
    public const string DefaultRegion = "US";

    /// <summary>The regions the system accepts, upper case; the United Kingdom is "UK", not "GB".</summary>
    public static readonly IReadOnlyList<string> RegionList = new ReadOnlyCollection<string>(new[]
    {
        "US", "BR", "UK", "DE", "FR", "ID", "MX", "IN", "PH", "TR", "TH", "AR", "MY", "NG", "ZA", "PE", "ES",
        "CL", "RO", "IT", "CO", "EC", "DO", "UY", "AU", "CA", "PK", "SA", "AE", "IQ", "EG", "MA", "DZ", "NL",
        "PL", "PT", "GR", "KR", "JP", "RU", "VN",
    });

    public static bool forbid_pai;
    public static bool forbid_used;
    public static bool is_forbid;
    public static bool forbid_red_envelope;

    /// <summary>Anti-addiction login switch: the facade's login acts only while it is true.</summary>
    public static bool ysdk_flag;

    /// <summary>Hot update allowed; false skips the resource-host request and the version update.</summary>
    public static bool up_h = true;

    public static bool is_ump;
    public static bool isYSDKLoginSuccess;

    /// <summary>The player's region as the middle platform reports it; always a member of <see cref="RegionList"/>.</summary>
    public static string region = DefaultRegion;

    public static string ResVersion = "1.0.0.0";

    /// <summary>The client's channel is "vivo", "xiaomi", "huawei" or "honor".</summary>
    public static bool isVivo;

    /// <summary>The client's channel is "oppo".</summary>
    public static bool isOppo;

    public static bool reviewing => forbid_red_envelope || forbid_pai;

    public static bool isVivoForbid => isVivo && reviewing;

    public static bool isOppoForbid => isOppo && reviewing;

    public static bool isSucai => false;

    public static bool isIosForbid => false;

    /// <summary>The base address of the hot-update server, from the framework's global settings.</summary>
    public static string ServerURL => GlobalSettings.ServerURL;

    /// <summary>
    /// The region to keep for a reported one: the report itself when <see cref="RegionList"/> holds it exactly
    /// (ordinal, case-sensitive), otherwise <see cref="DefaultRegion"/> (lower case, "GB", unknown, empty or absent).
    /// </summary>
    public static string AcceptedRegion(string? reported) =>
        reported is not null && RegionList.Contains(reported, StringComparer.Ordinal) ? reported : DefaultRegion;

    /// <summary>Every switch back to its start value, as in a new process.</summary>
    internal static void ResetForTests()
    {
        forbid_pai = false;
        forbid_used = false;
        is_forbid = false;
        forbid_red_envelope = false;
        ysdk_flag = false;
        up_h = true;
        is_ump = false;
        isYSDKLoginSuccess = false;
        region = DefaultRegion;
        ResVersion = "1.0.0.0";
        isVivo = false;
        isOppo = false;
    }
}
