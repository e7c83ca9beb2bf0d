/*
 * Plants a file that cannot be read or written, or passes a value that cannot be used, then runs
 * the desktop or the servers program and checks its exit code and its one line of error text.
 * Everything planted lies under a temporary folder that belongs to one test case, because xUnit
 * builds a new instance for each case and disposes it afterwards. The kinds of bad file and the
 * wording expected for them come from one table, which the host script and signing key tests
 * share.
 */
using System.Runtime.Versioning;
using Servers.HotUpdate;
using TestSupport;

namespace EndToEndTests;

/// <summary>
/// Files a program reads whole that never end or block (a pipe, a link to /dev/zero, a folder, an oversize file)
/// given by the user or standing for the program's own settings: one line naming the option or file, exit 1, and
/// never a wait. Values no program can use as a duration are a bad command line; a screenshot that cannot be
/// written is refused before the first frame.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class UnreadableFilesTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("unreadable-files-").FullName;

    private string Data => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// Fails if the run wrote anything to its normal output, or more than one line of errors. Empty
    /// entries are dropped, so the line break that ends the message does not count as a second
    /// line, while a stack trace would.
    /// </summary>
    private static string OnlyLine(DesktopRun run)
    {
        Assert.Empty(run.Output);
        return Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The oversize reason stops before the limit, which differs between the host script and the
    /// signing key; the tests therefore compare the start of the line and not the whole of it.
    /// </summary>
    public static TheoryData<string, string> Kinds() => new()
    {
        { PlantedFiles.Fifo, "it is a pipe or a device, not a regular file" },
        { PlantedFiles.Zero, "it is a pipe or a device, not a regular file" },
        { PlantedFiles.Folder, "it is a folder, not a file" },
        { PlantedFiles.Oversize, "it is larger than " },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_host_script_that_is_no_regular_file_or_too_large_is_one_line_naming_the_option_and_exit_1(string kind, string reason)
    {
        var script = Path.Combine(_work, "host.json");
        // One byte over the limit is the smallest size that has to be refused, so a limit that is
        // off by one shows up here.
        PlantedFiles.Plant(script, kind, oversizeBytes: Host.HostScript.MaxFileBytes + 1);

        var run = DesktopProgram.Run("--headless", "--frames", "5", "--data", Data, "--host", script);

        Assert.True(run.ExitCode == 1, kind + ": exit " + run.ExitCode + "\n" + run.AllText);
        Assert.StartsWith($"--host: the host script {script} cannot be read: {reason}", OnlyLine(run), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_signing_key_given_or_in_the_servers_data_folder_that_is_no_regular_file_is_one_line_naming_it_and_exit_1(string kind, string reason)
    {
        var given = Path.Combine(_work, "given.pem");
        var kept = Path.Combine(Data, ManifestSigningKey.PrivateKeyFileName);
        PlantedFiles.Plant(given, kind, oversizeBytes: ManifestSigningKey.MaxFileBytes + 1);
        PlantedFiles.Plant(kept, kind, oversizeBytes: ManifestSigningKey.MaxFileBytes + 1);
        // Port 0 lets the system pick a free port, so the run cannot collide with a server that
        // already listens.
        var args = new[] { "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data };

        // Both key files are bad in both passes. With the option, the line must name the given
        // file, which shows that the option goes before the kept key; without it, the line must
        // name the path in the data folder.
        foreach (var (more, named) in new[] { (new[] { "--signing-key", given }, "--signing-key " + given), (Array.Empty<string>(), kept) })
        {
            var run = DesktopProgram.RunProgram(DesktopProgram.ServersAssemblyPath, null, args.Concat(more).ToArray());

            Assert.True(run.ExitCode == 1, named + ": exit " + run.ExitCode + "\n" + run.AllText);
            Assert.StartsWith($"{named}: the manifest signing key cannot be read: {reason}", OnlyLine(run), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e20")]
    public void A_slow_fault_of_no_usable_duration_is_one_line_and_exit_2(string seconds)
    {
        // NaN compares false with both bounds, so a check that only asks "below 0 or above 86400"
        // would let it through. 1e20 is an ordinary finite number, refused only for its size.
        var run = DesktopProgram.RunProgram(DesktopProgram.ServersAssemblyPath, null, "--data", Data, "--fault", "/report=slow:" + seconds);

        Assert.True(run.ExitCode == 2, run.AllText);
        // The message repeats the fault as it was typed. A bad command line ends with 2, while the
        // unreadable files of the other tests end with 1.
        Assert.Equal($"bad fault /report=slow:{seconds}: expected ROUTE=KIND[:COUNT], or ROUTE=slow:SECONDS with SECONDS from 0 to 86400", OnlyLine(run));
    }

    [Fact]
    public void A_settings_file_that_is_a_pipe_is_one_line_naming_it_and_exit_1()
    {
        var copy = Path.Combine(_work, "program");
        // The settings lie in the program's own folder, so the test spoils a copy and leaves the
        // build that other tests run as it is.
        var program = DesktopProgram.CopyProgram(copy);
        var settings = Path.Combine(copy, "config", "settings.json");
        // A pipe cannot be made under a name that is already taken.
        File.Delete(settings);
        PlantedFiles.Plant(settings, PlantedFiles.Fifo);

        var run = DesktopProgram.RunProgram(program, null, "--headless", "--frames", "5", "--data", Data);

        Assert.True(run.ExitCode == 1, run.AllText);
        Assert.Equal($"{settings} cannot be read: it is a pipe or a device, not a regular file", OnlyLine(run));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_refused_before_the_first_frame_naming_the_option()
    {
        var folder = Path.Combine(_work, "shot.png");
        Directory.CreateDirectory(folder);
        // An ordinary file used as the parent of the second screenshot path, so that no folder can
        // be made there.
        var file = Path.Combine(_work, "a-file");
        File.WriteAllText(file, "not a folder");

        // Refused before the window opens: no display is needed to see it.
        var asFolder = DesktopProgram.Run("--frames", "5", "--data", Data, "--screenshot", folder);
        var underFile = DesktopProgram.Run("--frames", "5", "--data", Data, "--screenshot", Path.Combine(file, "shot.png"));

        Assert.True(asFolder.ExitCode == 1, asFolder.AllText);
        Assert.Equal($"--screenshot: {folder} is a folder, not a file", OnlyLine(asFolder));
        Assert.True(underFile.ExitCode == 1, underFile.AllText);
        Assert.StartsWith($"--screenshot: the folder of {Path.Combine(file, "shot.png")} cannot be made: ", OnlyLine(underFile), StringComparison.Ordinal);
        // Both runs share this data folder, so one check shows that neither got as far as writing
        // the log.
        Assert.False(File.Exists(Path.Combine(Data, "shell.log")));
    }
}
