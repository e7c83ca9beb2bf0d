using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The middle-platform manager: a component on the persistent object "MidCenterMgr" that hosts the
/// frame-stepped routines of the transport, the report sender and the attribution wait, and answers the
/// two questions every request asks: the region and the user id.
/// </summary>
public partial class MidCenterMgr : Component
{
    public const string ObjectName = "MidCenterMgr";
    internal const string UserIdKey = "PlayerInfo.user_id";
    private const string SelectRegionKey = "Constant.SelectRegion";

    private static MidCenterMgr? _instance;

    /// <summary>The transport of the configuration-type requests; the middle platform's start replaces it.</summary>
    public NetMidCenter _netMidCenter = new();

    /// <summary>The one manager; created with its persistent object on first use.</summary>
    public static MidCenterMgr instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var owner = new SceneObject(ObjectName);
                SceneObject.KeepAcrossLoads(owner);
                _instance = owner.AddComponent<MidCenterMgr>();
            }

            return _instance;
        }
    }

    /// <summary>
    /// The region of the SDK's requests and reports: the plain "Constant.SelectRegion" when set, else the
    /// region of the stored remote configuration; absent (null) when that configuration has no region;
    /// "" when nothing usable is stored (also for a stored configuration that cannot be read).
    /// </summary>
    public static string? GetIpCountry()
    {
        var selected = EngineStore.GetString(SelectRegionKey, string.Empty);
        if (!string.IsNullOrEmpty(selected))
        {
            return selected;
        }

        var stored = NewConfig.ReadStoredConfigText();
        if (string.IsNullOrEmpty(stored))
        {
            return string.Empty;
        }

        try
        {
            var config = JsonMapper.ToObject<NewConfig.NewConfigReceive>(stored);
            return config is null ? string.Empty : config.region;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            EngineLog.Error("stored configInfo cannot be read: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>The stored user id, "11111" when the game has set none.</summary>
    public static string GetUserID() => MXPAPlayerPrefs.GetString(UserIdKey, "11111");

    /// <summary>The query text of the common request parameters.</summary>
    public static string ConvertLocalDataToMid(LocalData localData) => RequestQuery.Build(localData);

    /// <summary>Forgets the manager; the next use makes a new one.</summary>
    internal static void ResetForTests() => _instance = null;

    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
