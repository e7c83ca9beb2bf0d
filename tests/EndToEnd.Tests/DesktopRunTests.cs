/*
 * Runs the built desktop program as a child process and checks it from outside, by its exit code,
 * its console lines and what it leaves in a data folder. RunHeadless builds the common command
 * line and returns only when the program has ended, so the log, the store and the request records
 * are read after it has finished writing them. ServerRequests and ServerReports go through Query
 * to the database that the embedded publisher server keeps under that folder, so they suit only
 * runs that started this server. Tests that run the program several times share one folder between
 * the runs, because what one run leaves for the next is what they check.
 */
using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Servers.Publisher;

namespace EndToEndTests;

/// <summary>The desktop program run headless as a child process, against its embedded publisher server.</summary>
public sealed class DesktopRunTests : IDisposable
{
    private const string StoreFile = "engine-store.json";
    private const string LogFile = "shell.log";

    // The remote configuration's answer arrives in real time: enough frames (at about 60 a second) for it.
    private const string ConfigFrames = "300";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets a folder name
    /// of its own. The folder is not created here: the program does that, or a test that has to put
    /// a file in it first.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "desktop-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run that is refused at its command line may leave no folder, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private DesktopRun RunHeadless(string frames, params string[] more) =>
        DesktopProgram.Run(new[] { "--headless", "--fixed-step", "--frames", frames, "--data", _data }.Concat(more).ToArray());

    [Fact]
    public void A_headless_run_of_sixty_frames_exits_0_and_keeps_its_store_and_log_in_the_data_folder()
    {
        var run = RunHeadless("60");

        // Assert.True with a message, not Assert.Equal, so that a failure shows everything the
        // program wrote.
        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.True(File.Exists(Path.Combine(_data, StoreFile)));
        Assert.True(File.Exists(Path.Combine(_data, "servers", ReportStore.FileName)));
        var log = File.ReadAllText(Path.Combine(_data, LogFile));
        Assert.Contains("embedded publisher server on http://127.0.0.1:", log, StringComparison.Ordinal);
        Assert.Contains("ran 60 frames", log, StringComparison.Ordinal);
        // The log goes to the console too.
        Assert.Contains("ran 60 frames", run.Errors, StringComparison.Ordinal);
    }

    private const string GameStarted = "[Program] game started: GameApp.Entrance returned";

    [Fact]
    public void The_default_run_boots_the_launcher_chain_to_the_game_and_the_servers_record_its_start_up_and_the_game_download()
    {
        // About ten seconds of frames: the SDK start-up, the consent gate, the system configuration and the
        // resource download all answer in real time.
        var run = RunHeadless("600");

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains("[Program] launcher chain started: ProcedureLaunch", run.Errors, StringComparison.Ordinal);
        Assert.Contains("[Program] embedded hot-update server on http://127.0.0.1:", run.Errors, StringComparison.Ordinal);
        Assert.Contains("[Program] built-in resource package 1.0.0 in " + Path.Combine(_data, "builtin"), run.Errors, StringComparison.Ordinal);
        Assert.Contains(GameStarted, run.Errors, StringComparison.Ordinal);
        Assert.Contains(GameStarted, File.ReadAllText(Path.Combine(_data, LogFile)), StringComparison.Ordinal);
        // Single throws unless exactly one line matches, so this also checks that the summary is
        // written once.
        var received = run.Errors.Split('\n').Single(l => l.StartsWith("[Program] hot-update server received: ", StringComparison.Ordinal));
        Assert.Contains("/dlu accepted", received, StringComparison.Ordinal);
        Assert.Contains("/res/DefaultPackage.version served", received, StringComparison.Ordinal);
        // The update fills the cache from the resource host even though the program ships the same version.
        Assert.Matches(@"/res/GameLogic\.dll_[0-9a-f]+\.bytes served", received);
        Assert.DoesNotContain("rejected", received, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", run.Errors, StringComparison.Ordinal);
        // The console carries the program's own lines (and errors) only; what the launch scene logs before the
        // launcher narrows the engine log goes to the log file.
        Assert.All(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.StartsWith("[Program] ", line, StringComparison.Ordinal));
        Assert.Matches(@"\[Info\] \(\d+\) SdkCallGame Awake", File.ReadAllText(Path.Combine(_data, LogFile)));

        var reports = ServerReports();
        // Only the presence of these names is checked, so further reports or another order do not
        // fail the test.
        foreach (var name in new[] { "ip_config", "gaid_get", "b_launch_app", "b_entry_page", "InitSDK" })
        {
            Assert.Contains(name, reports);
        }

        // Both checks are needed: the next one also passes on an empty list, and this one proves
        // that a request was recorded.
        Assert.Contains((PublisherRoutes.RemoteConfig, "accepted"), ServerRequests());
        Assert.DoesNotContain(ServerRequests(), r => r.Outcome != "accepted");
        // The launcher keeps the language it chose from the server's region ("US").
        Assert.Equal("English", (string?)JObject.Parse(File.ReadAllText(Path.Combine(_data, StoreFile)))["Setting.Language"]?["v"]);
    }

    [Theory]
    [InlineData("tornvaleInfo", "device status cannot be had from the host: ")]
    [InlineData("Activity.new", "the host activity handle cannot be made: ")]
    public void A_host_that_raises_on_the_device_status_or_the_activity_handle_still_boots_to_the_game(string service, string error)
    {
        // The script lies in the data folder, so the folder has to exist before the program runs.
        Directory.CreateDirectory(_data);
        var script = Path.Combine(_data, "host.json");
        // For "Activity.new" the file reads {"services":{"Activity.new":{"mode":"throw"}}}. The
        // name is put in without escaping, so it must hold no quote or backslash.
        File.WriteAllText(script, "{\"services\":{\"" + service + "\":{\"mode\":\"throw\"}}}");

        var run = RunHeadless("600", "--host", script);

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains(error, run.Errors, StringComparison.Ordinal);
        Assert.Contains(GameStarted, run.Errors, StringComparison.Ordinal);
        Assert.Contains((PublisherRoutes.RemoteConfig, "accepted"), ServerRequests());
        Assert.Contains("InitSDK", ServerReports());
    }

    [Theory]
    [InlineData("--frames 0", "--frames: '0' is not a whole number of at least 1")]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs the window")]
    [InlineData("--headless --frames 5 --demo-press NoSuchWidget", "--demo-press: no widget named 'NoSuchWidget'")]
    public void A_bad_command_line_exits_2_and_says_what_is_wrong(string commandLine, string message)
    {
        // RunHeadless is not used, because its own options would mix with those under test. The
        // line is cut at each space, so "--frames 0" becomes two arguments, and no argument in the
        // cases can contain a space.
        var run = DesktopProgram.Run(commandLine.Split(' ').Concat(new[] { "--data", _data }).ToArray());

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Pressing_remote_configuration_makes_the_embedded_server_accept_one_signed_request()
    {
        var run = RunHeadless(ConfigFrames, "--demo-press", "m_btnRemoteConfig");

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains("region US; switches on: up_h", run.Errors, StringComparison.Ordinal);
        var requests = ServerRequests();
        // The whole list is compared, so a second request or a refused one fails the test just as
        // a missing one does.
        Assert.Equal(new[] { (PublisherRoutes.RemoteConfig, "accepted") }, requests);
    }

    [Fact]
    public void Pressing_cash_out_fetches_the_channels_and_opens_the_screens_with_a_report()
    {
        var run = RunHeadless(ConfigFrames, "--demo-press", "m_btnCashOut");

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains("提现渠道 5 cash-out channels", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("not get WD config", run.Errors, StringComparison.Ordinal);
        // The records are read in the order of their ids, so this also requires the channels to be
        // asked for before the report is sent.
        Assert.Equal(new[] { (PublisherRoutes.CashOutChannels, "accepted"), (PublisherRoutes.CoreReport, "accepted") }, ServerRequests());
    }

    [Fact]
    public void The_store_survives_the_run_and_the_next_run_reads_it_again()
    {
        var first = RunHeadless(ConfigFrames, "--demo-press", "m_btnRemoteConfig");
        Assert.True(first.ExitCode == 0, first.AllText);
        // Read before the second run, which uses the same file and may rewrite it.
        var storedKeys = StoreKeys();
        Assert.NotEmpty(storedKeys);

        // The second run has no server to ask: the configuration the first run stored stands in.
        var second = RunHeadless("60", "--demo-press", "m_btnRemoteConfig", "--servers", "http://127.0.0.1:" + ClosedPort());

        Assert.True(second.ExitCode == 0, second.AllText);
        Assert.Contains("region US; switches on: up_h", second.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("none stored", second.Errors, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_data, StoreFile + ".damaged*"));
        // The first argument is the superset: every key the first run stored must still be there,
        // while the second run may add others.
        Assert.Subset(StoreKeys(), storedKeys);
    }

    [Fact]
    public void The_embedded_servers_keep_their_ports_from_run_to_run_and_take_a_free_one_when_another_program_holds_it()
    {
        static string[] Origins(DesktopRun run) =>
            run.Errors.Split('\n')
                .Where(l => l.StartsWith("[Program] embedded ", StringComparison.Ordinal))
                .Select(l => l.Split(' ')[5].TrimEnd(','))
                .ToArray();

        var first = RunHeadless("60");
        var second = RunHeadless("60");

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.AllText + second.AllText);
        var origins = Origins(first);
        Assert.Equal(2, origins.Length);
        // What one run stored for the next (reports waiting to be sent again, the resource host) names these.
        Assert.Equal(origins, Origins(second));

        // The earlier runs have ended, so the first server's port is free for this listener. It
        // has to be listening before the third run starts, or that run would simply take its usual
        // port again.
        var taken = new TcpListener(IPAddress.Loopback, new Uri(origins[0]).Port);
        taken.Start();
        try
        {
            var third = RunHeadless("60");
            Assert.True(third.ExitCode == 0, third.AllText);
            Assert.NotEqual(origins[0], Origins(third)[0]);
            // Only the server whose port is taken moves; the other one keeps its address.
            Assert.Equal(origins[1], Origins(third)[1]);
        }
        finally
        {
            taken.Stop();
        }
    }

    /// <summary>
    /// Reads the file anew at each call and takes the top-level names only, so two calls can be
    /// compared across a run.
    /// </summary>
    private HashSet<string> StoreKeys() =>
        JObject.Parse(File.ReadAllText(Path.Combine(_data, StoreFile))).Properties().Select(p => p.Name).ToHashSet();

    [Fact]
    public void Without_a_stored_configuration_a_failed_request_says_so()
    {
        // The data folder is new, so there is no earlier configuration to fall back on.
        var run = RunHeadless("60", "--demo-press", "m_btnRemoteConfig", "--servers", "http://127.0.0.1:" + ClosedPort());

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains("remote configuration failed, none stored", run.Errors, StringComparison.Ordinal);
        // With a publisher address given, the run leaves no embedded server's folder, so
        // ServerRequests would have no database to read here.
        Assert.False(Directory.Exists(Path.Combine(_data, "servers")));
    }

    /// <summary>The requests the embedded server judged, in order.</summary>
    private IReadOnlyList<(string Route, string Outcome)> ServerRequests() =>
        Query("SELECT route, outcome FROM requests ORDER BY id").Select(r => (r[0]!, r[1]!)).ToList();

    /// <summary>The event names of the reports the embedded server received, in order.</summary>
    private IReadOnlyList<string> ServerReports() =>
        Query("SELECT event_name FROM reports WHERE event_name IS NOT NULL ORDER BY id").Select(r => r[0]!).ToList();

    /// <summary>
    /// The database is opened read-only, so when a run made none this throws instead of giving an
    /// empty list.
    /// </summary>
    private List<string?[]> Query(string sql) => EmbeddedRecords.Query(_data, sql);

    /// <summary>A loopback port that nothing listens on (it was free a moment ago).</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, whose number is known only once the listener
        // has started. Stopping it makes later connections fail, but does not reserve the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
