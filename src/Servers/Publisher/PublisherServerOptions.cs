using MXPASdk;

namespace Servers.Publisher;

/// <summary>The behaviour-configuration answer's data, as the server hands it out.</summary>
public sealed class BehaviourAnswer
{
    public string? package_name;
    public string? device_id;
    public string? location;
    public string? platform;
    public string? sdk_version;
    public string? version_name;
    public bool is_check_ok = true;
    public bool is_active;
    public bool is_init_skan;
    public bool is_init_firebase;
    public string? sdk_source;
    public int interval_seconds = 60;
    public List<string> new_callback_events = new();
    public List<Dictionary<string, string>> new_callback_events_token = new();
    public List<Dictionary<string, Dictionary<string, string>>> new_callback_events_params = new();
    public bool is_self_match_tf;
    public string? self_match_ad_channel;
    public bool is_need_wait_adjust;
    public string? url_strategy;
    public bool is_eea;
    public bool is_eea_window;
    public string? fb_app_id;
}

/// <summary>How the stand-in publisher server is started and what it answers. Answer settings may be changed while it runs.</summary>
public sealed class PublisherServerOptions
{
    /// <summary>The folder of the server's SQLite database.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>The addresses to listen on; the default takes a free loopback port.</summary>
    public string[] Urls { get; set; } = { "http://127.0.0.1:0" };

    /// <summary>The remote configuration's region and switches.</summary>
    public NewConfig.NewConfigReceive RemoteConfig { get; set; } = new() { region = "US", up_h = true };

    /// <summary>The <c>code</c> of the remote-configuration answer (1 is the server's "OK").</summary>
    public int RemoteConfigCode { get; set; } = 1;

    public BehaviourAnswer Behaviour { get; set; } = new();

    /// <summary>The data of the cash-out channel answer, as JSON.</summary>
    public string CashOutChannelsJson { get; set; } = """{"channel_list":[]}""";

    /// <summary>The server's clock, for the expiry test of configuration requests.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The largest request body the server reads.</summary>
    public int MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>Write the server's own request log to the console (the standalone program does).</summary>
    public bool ConsoleLog { get; set; }

    public static string DefaultDataFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "tornvale-shell", "servers");
    }
}
