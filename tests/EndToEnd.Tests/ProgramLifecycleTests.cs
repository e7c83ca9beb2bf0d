using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Servers.Publisher;
using TestSupport;

namespace EndToEndTests;

/// <summary>
/// The programs as applications: --help, start-up inputs refused before the first frame, a pause and resume that
/// reach the publisher server, and SIGTERM, which stops both programs cleanly.
/// </summary>
public sealed class ProgramLifecycleTests : IDisposable
{
    /// <summary>
    /// Goes to kill directly because Process.Kill sends SIGKILL on Unix, which a program cannot
    /// handle, so no clean stop could be seen.
    /// </summary>
    private const int SigTerm = 15;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row works in a fresh folder.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("program-lifecycle-").FullName;

    /// <summary>
    /// Only a path: nothing here creates the folder, which lets the bad-start cases put a plain
    /// file in its place.
    /// </summary>
    private string Data => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure. It binds to libc, so the SIGTERM tests
    /// need a Unix system.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "--bogus --help")]
    [InlineData(true, "--help")]
    [InlineData(true, "-h")]
    [InlineData(true, "--bogus --help")]
    [InlineData(true, "--urls notaurl --data /dev/null/x -h")]
    public void Help_prints_the_usage_and_exits_0(bool servers, string commandLine)
    {
        var run = DesktopProgram.RunProgram(servers ? DesktopProgram.ServersAssemblyPath : DesktopProgram.AssemblyPath, null, commandLine.Split(' '));

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.StartsWith(servers ? "usage: Servers" : "usage: Desktop", run.Output, StringComparison.Ordinal);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Each row holds a label for the failure message, an input and a part of the expected error
    /// line. The input is a bare word for a data folder set-up, "env:NAME=value" for an environment
    /// variable, or "settings:" followed by the whole text of the settings file.
    /// </summary>
    public static TheoryData<string, string, string> BadStarts() => new()
    {
        { "data folder is a file", "file", "is a file, not a folder" },
        { "data folder cannot be made", "under-a-file", "cannot be made" },
        { "data folder is read-only", "read-only", "cannot be written to" },
        { "cipher key of the wrong length", "env:TORNVALE_FIXED_KEY=r6HVbfFbMhgp", "the setting FIXED_KEY must be a cipher key of 16 characters" },
        { "IV of the wrong length", "env:TORNVALE_IV_TEXT=TzvX6fBHdtuKArUSTzvX6fBHdtuKArUS", "the setting IV_TEXT must be an IV of 16 characters" },
        { "settings file that is not JSON", "settings:FIXED_KEY: r6HVbfFbMhgpE7YG", "is not JSON" },
        { "settings file that is empty", "settings:", "is not JSON" },
        { "settings file that is an array", "settings:[]", "must hold one JSON object of text members" },
        { "settings member that is not text", "settings:{\"KEY_DATE\": 20240517}", "The member KEY_DATE of config/settings.json must be a text" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_up_input_is_refused_with_one_line_and_exit_1(string what, string input, string message)
    {
        var data = Data;
        var program = DesktopProgram.AssemblyPath;
        var environment = new Dictionary<string, string?>();
        switch (input)
        {
            case "file":
                File.WriteAllText(data, "not a folder");
                break;
            case "under-a-file":
                File.WriteAllText(data, "not a folder");
                data = Path.Combine(data, "sub");
                break;
            case "read-only":
                // Read-only even for the superuser.
                data = "/proc/self";
                break;
            case var env when env.StartsWith("env:", StringComparison.Ordinal):
                var pair = env["env:".Length..].Split('=', 2);
                environment[pair[0]] = pair[1];
                break;
            case var settings when settings.StartsWith("settings:", StringComparison.Ordinal):
                program = ProgramWithSettings(settings["settings:".Length..]);
                break;
        }

        var run = DesktopProgram.RunProgram(program, environment, "--headless", "--frames", "5", "--data", data);

        Assert.True(run.ExitCode == 1, what + ": exit " + run.ExitCode + "\n" + run.AllText);
        var line = OnlyLine(run);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.DoesNotContain("r6HVbfFbMhgp", line, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> ServersBadStarts() => new()
    {
        { "publisher address that is no address", "--urls notaurl", "--urls: cannot listen on notaurl: Invalid url: 'notaurl'" },
        { "hot-update address that is no address", "--hot-urls notaurl", "--hot-urls: cannot listen on notaurl: Invalid url: 'notaurl'" },
        { "both servers on one port", "--urls http://127.0.0.1:{taken} --hot-urls http://127.0.0.1:{taken}/", "--hot-urls: 127.0.0.1:{taken} is the publisher server's address too (--urls): give each server a port of its own" },
        { "publisher port in use", "--urls http://127.0.0.1:{taken}", "--urls: cannot listen on http://127.0.0.1:{taken}: Failed to bind to address http://127.0.0.1:{taken}: address already in use." },
        { "hot-update port in use", "--hot-urls http://127.0.0.1:{taken}", "--hot-urls: cannot listen on http://127.0.0.1:{taken}: Failed to bind to address http://127.0.0.1:{taken}: address already in use." },
        { "publisher port out of range", "--urls http://127.0.0.1:99999", "--urls: cannot listen on http://127.0.0.1:99999: " },
        { "hot-update address of no interface of this machine", "--hot-urls http://192.0.2.1:5183", "--hot-urls: cannot listen on http://192.0.2.1:5183: " },
        // Kestrel would take the user part for the host, and listen on every interface.
        { "publisher address with a user name and password", "--urls http://tester:r6HVbfFbMhgp@127.0.0.1:0", "--urls: cannot listen on http://127.0.0.1:0: the address holds a user name or password" },
        { "hot-update address with a user name and password", "--hot-urls http://127.0.0.1:0;http://tester:r6HVbfFbMhgp@127.0.0.1:0", "--hot-urls: cannot listen on http://127.0.0.1:0;http://127.0.0.1:0: the address holds a user name or password" },
        { "data folder under a device", "--data /dev/null/x", "--data: the records folder /dev/null/x cannot be made: " },
        { "damaged records", "--data {damaged}", "--data: the publisher server's records {damaged}/publisher.sqlite are damaged (SQLite Error 26: 'file is not a database'): move publisher.sqlite" },
    };

    [Theory]
    [MemberData(nameof(ServersBadStarts))]
    public void A_bad_start_of_the_servers_program_is_one_line_naming_the_option_and_exit_1(string what, string commandLine, string message)
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var damaged = Path.Combine(_work, "damaged");
        Directory.CreateDirectory(damaged);
        var records = Path.Combine(damaged, ReportStore.FileName);
        File.WriteAllText(records, "not a database, but someone's records all the same");
        string Fill(string text) => text.Replace("{taken}", ((IPEndPoint)holder.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{damaged}", damaged, StringComparison.Ordinal);
        // Free ports and a data folder of the test's own, unless the case names one.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data };
        args.AddRange(Fill(commandLine).Split(' '));

        var run = DesktopProgram.RunProgram(DesktopProgram.ServersAssemblyPath, null, args.ToArray());

        Assert.True(run.ExitCode == 1, what + ": exit " + run.ExitCode + "\n" + run.AllText);
        var line = OnlyLine(run);
        Assert.StartsWith(Fill(message), line, StringComparison.Ordinal);
        Assert.DoesNotContain("r6HVbfFbMhgp", line, StringComparison.Ordinal);
        Assert.Equal("not a database, but someone's records all the same", File.ReadAllText(records));
    }

    [Theory]
    [InlineData("--data", "")]
    [InlineData("--signing-key", "")]
    [InlineData("--urls", "")]
    [InlineData("--hot-urls", " ; ")]
    public void An_option_of_the_servers_program_given_no_value_is_one_line_naming_it(string option, string value)
    {
        var run = DesktopProgram.RunProgram(
            DesktopProgram.ServersAssemblyPath, null, "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data, option, value);

        Assert.True(run.ExitCode == 2, option + ": exit " + run.ExitCode + "\n" + run.AllText);
        Assert.Equal(option + " needs a value", OnlyLine(run));
    }

    [Fact]
    public async Task A_second_servers_program_on_one_data_folder_is_refused_with_one_line()
    {
        var servers = new[] { "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data };
        using var first = DesktopProgram.Start(DesktopProgram.ServersAssemblyPath, null, servers);
        var errors = first.StandardError.ReadToEndAsync();
        DesktopRun? second = null;
        StopWithSigterm(
            first,
            () =>
            {
                while (first.StandardOutput.ReadLine() is { } started && !started.StartsWith("hot-update server on", StringComparison.Ordinal))
                {
                }

                second = DesktopProgram.RunProgram(DesktopProgram.ServersAssemblyPath, null, servers);
            },
            TimeSpan.FromSeconds(15),
            "the servers kept running after SIGTERM");

        Assert.True(first.ExitCode == 0, await errors);
        Assert.True(second!.ExitCode == 1, second.AllText);
        Assert.Equal(InUse("publisher.lock"), OnlyLine(second));
    }

    [Fact]
    public void A_second_desktop_program_on_one_data_folder_is_refused_with_one_line_and_a_killed_one_holds_it_no_more()
    {
        DesktopRun? second = null;
        var log = Path.Combine(Data, "shell.log");
        DesktopProgram.RunUntilKilled(
            () =>
            {
                if (!File.Exists(log) || !File.ReadAllText(log).Contains("[Program] launcher chain started", StringComparison.Ordinal))
                {
                    return false;
                }

                second ??= DesktopProgram.Run("--headless", "--frames", "5", "--data", Data);
                return true;
            },
            "--headless", "--data", Data);

        Assert.True(second!.ExitCode == 1, second.AllText);
        Assert.Equal(InUse("shell.lock"), OnlyLine(second));
        // The refused program wrote nothing into the running one's log.
        Assert.Single(File.ReadAllLines(log), l => l.Contains("[Program] Torn Vale shell: data in", StringComparison.Ordinal));

        var next = DesktopProgram.Run("--headless", "--frames", "5", "--data", Data);
        Assert.True(next.ExitCode == 0, next.AllText);
    }

    /// <summary>
    /// The servers program and the desktop program each in their default folder, side by side; a second desktop
    /// program started without --data is told which default folder is in use and how to choose another.
    /// </summary>
    [Fact]
    public async Task The_servers_program_and_a_default_desktop_start_run_side_by_side_in_folders_of_their_own()
    {
        var home = Path.Combine(_work, "xdg");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home };
        var desktopFolder = Path.Combine(home, "tornvale-shell");
        var serversFolder = Path.Combine(home, PublisherServerOptions.DefaultDataFolderName);
        using var servers = DesktopProgram.Start(DesktopProgram.ServersAssemblyPath, environment, "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0");
        var serversErrors = servers.StandardError.ReadToEndAsync();
        var serversLines = new List<string>();
        DesktopRun? desktop = null, second = null;
        StopWithSigterm(
            servers,
            () =>
            {
                while (servers.StandardOutput.ReadLine() is { } line)
                {
                    serversLines.Add(line);
                    if (line.StartsWith("hot-update server on", StringComparison.Ordinal))
                    {
                        break;
                    }
                }

                using var first = DesktopProgram.Start(DesktopProgram.AssemblyPath, environment, "--headless", "--fixed-step", "--frames", "600");
                var output = first.StandardOutput.ReadToEndAsync();
                var errors = first.StandardError.ReadToEndAsync();
                var log = Path.Combine(desktopFolder, "shell.log");
                Assert.True(DesktopProgram.WaitUntil(() => File.Exists(log) && File.ReadAllText(log).Contains("[Program] launcher chain started", StringComparison.Ordinal), first), "the desktop program did not start");
                second = DesktopProgram.RunProgram(DesktopProgram.AssemblyPath, environment, "--headless", "--frames", "5");
                first.WaitForExit();
                desktop = new DesktopRun(first.ExitCode, output.Result, errors.Result);
            },
            TimeSpan.FromSeconds(15),
            "the servers kept running after SIGTERM");

        Assert.True(servers.ExitCode == 0, string.Join("\n", serversLines) + await serversErrors);
        Assert.Contains(serversLines, l => l.StartsWith("publisher server on http://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("; reports in " + Path.Combine(serversFolder, ReportStore.FileName), StringComparison.Ordinal));
        Assert.True(desktop!.ExitCode == 0, desktop.AllText);
        Assert.Contains("[Program] game started: GameApp.Entrance returned", desktop.Errors, StringComparison.Ordinal);
        Assert.Contains("its records in " + Path.Combine(desktopFolder, "servers", ReportStore.FileName), desktop.Errors, StringComparison.Ordinal);
        Assert.True(second!.ExitCode == 1, second.AllText);
        Assert.Equal(
            $"the default data folder: the folder {desktopFolder} is in use by another running program (it holds shell.lock): stop that program or choose another folder with --data DIR",
            OnlyLine(second));
    }

    [Fact]
    public void Damaged_records_stop_the_desktop_program_with_a_line_naming_the_file_and_what_to_do_and_are_kept()
    {
        var records = Path.Combine(Data, "servers", ReportStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(records)!);
        File.WriteAllText(records, "not a database, but someone's records all the same");

        var run = DesktopProgram.Run("--headless", "--frames", "5", "--data", Data);

        Assert.True(run.ExitCode == 1, run.AllText);
        Assert.Contains(
            $"[Error] an embedded server did not start: the publisher server's records {records} are damaged (SQLite Error 26: 'file is not a database'): move publisher.sqlite (with any publisher.sqlite-wal and -shm beside it) aside, or delete it, to start with empty records\n",
            run.Errors,
            StringComparison.Ordinal);
        Assert.Equal("not a database, but someone's records all the same", File.ReadAllText(records));
    }

    [Fact]
    public void A_log_on_a_full_disk_never_ends_the_run_and_is_said_once()
    {
        // /dev/full takes no byte: each write fails as on a full disk.
        Directory.CreateDirectory(Data);
        File.CreateSymbolicLink(Path.Combine(Data, "shell.log"), "/dev/full");

        var run = DesktopProgram.Run("--headless", "--fixed-step", "--frames", "120", "--data", Data);

        Assert.True(run.ExitCode == 0, run.AllText);
        var said = Assert.Single(run.Errors.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.StartsWith($"[Program] the log {Path.Combine(Data, "shell.log")} cannot be written (No space left on device", said, StringComparison.Ordinal);
        Assert.EndsWith("); the run goes on, and its lines are left out of the file until it can be written again", said, StringComparison.Ordinal);
        Assert.Contains("[Program] ran 120 frames\n", run.Errors, StringComparison.Ordinal);
        Assert.Contains("[Program] stopped: store saved, publisher records closed\n", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Server_addresses_with_a_user_name_and_password_are_used_and_logged_without_them()
    {
        int closed;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var origin = "http://127.0.0.1:" + closed.ToString(CultureInfo.InvariantCulture);
        // Naming a hot-update server, the client needs the public key of its manifests (any will do: nothing answers).
        var run = DesktopProgram.RunProgram(
            DesktopProgram.AssemblyPath,
            new Dictionary<string, string?> { ["TORNVALE_MANIFEST_PUBLIC_KEY"] = TestKeyPair.New().PublicKey },
            "--headless", "--fixed-step", "--frames", "240", "--data", Data,
            "--servers", $"http://tv-user-1:tv-pass-1@127.0.0.1:{closed}", $"http://tv-user-2:tv-pass-2@127.0.0.1:{closed}/", $"http://:tv-pass-3@127.0.0.1:{closed}");

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains($"[Program] --servers: user names and passwords in the addresses are not used; the servers are {origin}, {origin}, {origin}\n", run.Errors, StringComparison.Ordinal);
        // The SDK's and the launcher's failed requests name the addresses they used.
        Assert.Contains($"{origin}/", File.ReadAllText(Path.Combine(Data, "shell.log")), StringComparison.Ordinal);
        var everything = new[] { run.AllText }.Concat(Directory.GetFiles(Data, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.All(everything, text => Assert.DoesNotMatch("tv-user|tv-pass", text));
    }

    [Fact]
    public void A_pause_and_resume_reach_the_publisher_server_as_leaving_and_entering_the_page()
    {
        // About twelve seconds for the SDK start-up, then one second in the background.
        var run = DesktopProgram.Run("--headless", "--fixed-step", "--frames", "840", "--pause", "720-780", "--data", Data);

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains("[Program] the application went to the background", run.Errors, StringComparison.Ordinal);
        Assert.Contains("[Program] the application came back", run.Errors, StringComparison.Ordinal);
        var pages = PageReports();
        // Each change of state is reported twice, in id order: entering at start-up, leaving at
        // the pause at frame 720 and entering again at the resume at frame 780.
        Assert.Equal(
            new[] { "b_entry_page", "b_entry_page", "b_leave_page", "b_leave_page", "b_entry_page", "b_entry_page" },
            pages.Select(p => p.Name));
        // One second of fixed steps in the background, after twelve in front: the leave reports say how long the page was shown.
        Assert.All(pages.Where(p => p.Name == "b_leave_page"), p => Assert.InRange(long.Parse(p.Duration!), 11_000, 13_500));
    }

    [Fact]
    public async Task Sigterm_stops_the_desktop_program_after_a_pause_with_the_store_saved_and_the_records_closed()
    {
        using var process = DesktopProgram.Start(DesktopProgram.AssemblyPath, null, "--headless", "--data", Data);
        // Both streams are read from the start, since a full pipe would block the program and it
        // could then never reach its stop.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        // Two page reports in the database show that start-up is over. A signal sent earlier would
        // test an interrupted start instead.
        StopWithSigterm(
            process,
            () => Assert.True(WaitFor(() => PageReportsWhileRunning().Count >= 2, TimeSpan.FromSeconds(60)), "the SDK never sent its first page reports"),
            TimeSpan.FromSeconds(20),
            "the program kept running after SIGTERM");
        // These reads complete when the program closes its streams, so the text holds everything
        // up to its exit.
        var text = await output + await errors;
        Assert.True(process.ExitCode == 0, text);
        Assert.Contains("[Program] SIGTERM received: stopping", text, StringComparison.Ordinal);
        Assert.Contains("[Program] stopped: store saved, publisher records closed", text, StringComparison.Ordinal);
        // No pause was asked for on the command line, so a leave report can only stem from the
        // stop.
        Assert.Contains("b_leave_page", PageReports().Select(p => p.Name));
        // Parsing proves that the store was written whole, and a non-empty object that it holds
        // values.
        Assert.NotEmpty(JObject.Parse(File.ReadAllText(Path.Combine(Data, "engine-store.json"))).Properties());
        // SQLite keeps a -journal file beside the database while a transaction is open, so none
        // may remain after a clean stop.
        Assert.Empty(Directory.GetFiles(Path.Combine(Data, "servers"), "*-journal"));
    }

    [Fact]
    public async Task Sigterm_stops_the_servers_program()
    {
        // Port 0 makes the system pick a free port, so the test cannot collide with other servers
        // on the machine.
        using var process = DesktopProgram.Start(
            DesktopProgram.ServersAssemblyPath, null, "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data);
        // Read in the background because the loop below blocks on standard output, and a full
        // error pipe would stall the servers.
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        StopWithSigterm(
            process,
            () =>
            {
                // Blocks line by line until the hot-update server reports its address, which
                // serves as the ready signal. A null line means the program closed its output, so
                // the loop also ends when it dies early.
                for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
                {
                    lines.Add(line);
                    if (line.StartsWith("hot-update server on", StringComparison.Ordinal))
                    {
                        break;
                    }
                }
            },
            TimeSpan.FromSeconds(15),
            "the servers kept running after SIGTERM");
        // Holds only what came after the ready line, so the stop message checked below was written
        // after start-up.
        var rest = await process.StandardOutput.ReadToEndAsync();
        Assert.True(process.ExitCode == 0, string.Join("\n", lines) + rest + await errors);
        // The servers program keeps the database directly in its data folder, while the embedded
        // server uses the "servers" folder below it.
        Assert.Contains("servers stopped; reports kept in " + Path.Combine(Data, ReportStore.FileName), rest, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Data, "*-journal"));
    }

    /// <summary>The one line a refused start wrote (the test fails when it wrote more), and nothing on its output.</summary>
    private static string OnlyLine(DesktopRun run)
    {
        Assert.Empty(run.Output);
        return Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private string InUse(string lockFile) =>
        $"--data: the folder {Data} is in use by another running program (it holds {lockFile}): stop that program or choose another folder";

    /// <summary>
    /// Sends SIGTERM once <paramref name="ready"/> has returned and waits for the exit within <paramref name="limit"/>;
    /// a process still running when that fails (or <paramref name="ready"/> does) is killed.
    /// </summary>
    private static void StopWithSigterm(Process process, Action ready, TimeSpan limit, string stillRunning)
    {
        // The ready step is inside the try as well, so a failed assertion there cannot leave a
        // process running after the test.
        try
        {
            ready();
            // A result other than 0 means that no signal was sent, for example because the process
            // had already gone.
            Assert.Equal(0, Kill(process.Id, SigTerm));
            Assert.True(process.WaitForExit(limit), stillRunning);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // Reached only when the assertions above passed, since a failure leaves through the
        // finally block. Callers can read ExitCode from here on.
        process.WaitForExit();
    }

    /// <summary>A copy of the built desktop program whose config/settings.json holds <paramref name="settings"/>.</summary>
    private string ProgramWithSettings(string settings)
    {
        var copy = Path.Combine(_work, "program");
        var program = DesktopProgram.CopyProgram(copy);
        File.WriteAllText(Path.Combine(copy, "config", "settings.json"), settings);
        return program;
    }

    /// <summary>
    /// Asks every 200 ms until the condition holds or the limit has passed. The last call after the
    /// loop counts a condition that came true during the final sleep.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(200);
        }

        return condition();
    }

    /// <summary>
    /// Made for polling: a database that does not exist yet or cannot be queried yet counts as no
    /// reports, so WaitFor asks again. After the exit the tests call PageReports directly, where
    /// such an error fails the test.
    /// </summary>
    private IReadOnlyList<(string Name, string? Duration)> PageReportsWhileRunning()
    {
        try
        {
            return File.Exists(Path.Combine(Data, "servers", ReportStore.FileName)) ? PageReports() : Array.Empty<(string, string?)>();
        }
        catch (SqliteException)
        {
            // The server is making its tables.
            return Array.Empty<(string, string?)>();
        }
    }

    /// <summary>The app reports of leaving and entering the page that the embedded server received, in order.</summary>
    private IReadOnlyList<(string Name, string? Duration)> PageReports() =>
        EmbeddedRecords.Query(Data, "SELECT event_name, parameters FROM reports WHERE event_name IN ('b_entry_page', 'b_leave_page') ORDER BY id")
            .Select(r => (r[0]!, (string?)JObject.Parse(r[1]!)["duration"]))
            .ToList();
}
