using MXPASdk;

namespace Servers.Publisher;

/// <summary>How the stand-in publisher server is started and what it answers. Answer settings may be changed while it runs.</summary>
public sealed class PublisherServerOptions
{
    /// <summary>The name of the servers' default data folder under the user's data home.</summary>
    public const string DefaultDataFolderName = "tornvale-servers";

    /// <summary>The folder of the server's SQLite database (the standalone program's default: <see cref="DefaultDataFolder"/>).</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>The addresses to listen on; the default takes a free loopback port.</summary>
    public string[] Urls { get; set; } = { "http://127.0.0.1:0" };

    /// <summary>The remote configuration's region and switches.</summary>
    public NewConfig.NewConfigReceive RemoteConfig { get; set; } = new() { region = "US", up_h = true };

    /// <summary>The <c>code</c> of the remote-configuration answer (1 is the server's "OK").</summary>
    public int RemoteConfigCode { get; set; } = 1;

    /// <summary>Whether the referrer-match answer finds the install to be the publisher's own (off: it is not).</summary>
    public bool SelfMatch { get; set; }

    /// <summary>The data of the behaviour-configuration answer: the SDK's own record.</summary>
    public EventReportData Behaviour { get; set; } = DefaultBehaviour();

    /// <summary>
    /// The data of the cash-out channel answer, as JSON; a <c>channel_pic</c> that is a path ("/icons/NAME.png")
    /// is sent as an address on this server. The verification checks entries against these channels.
    /// </summary>
    public string CashOutChannelsJson { get; set; } = CashOutDesk.DefaultChannelsJson;

    /// <summary>The server's clock, for the expiry test of configuration requests.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The largest request body the server reads.</summary>
    public int MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>Write the server's own request log to the console (the standalone program does).</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>A behaviour configuration that leaves attribution off and paces requests by 60 seconds.</summary>
    public static EventReportData DefaultBehaviour() => new()
    {
        is_check_ok = true,
        interval_seconds = 60,
        new_callback_events = new(),
        new_callback_events_token = new(),
        new_callback_events_params = new(),
    };

    /// <summary>
    /// The servers' own folder, $XDG_DATA_HOME/tornvale-servers (<see cref="UserDataFolder"/>): not the desktop
    /// program's, so both run side by side without sharing a lock, a key or records.
    /// </summary>
    public static string DefaultDataFolder() => UserDataFolder.Named(DefaultDataFolderName);
}
