using System.Runtime.Versioning;
using Servers.Publisher;
using TestSupport;

namespace EndToEndTests;

/// <summary>
/// What the desktop program keeps on the disk is its user's alone: after a real run every folder it made is 0700
/// and every file holding reports, records, store values, keys or logs 0600, in a folder given by --data and in
/// the default one; a folder the user made keeps its mode. Files in its data folder that never end or block (a
/// pipe, a link to a device, an oversize file) are repaired as the store, the port memory and the cache repair
/// themselves, and the run still reaches the game.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class DataFolderFilesTests : IDisposable
{
    private const string GameStarted = "[Program] game started: GameApp.Entrance returned";

    private readonly string _work = Directory.CreateTempSubdirectory("data-folder-files-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>Each folder and file the run leaves, relative to the data folder, with the mode it must have.</summary>
    private static readonly (string Path, string Mode)[] Kept =
    {
        (".", "700"),
        ("servers", "700"),
        ("builtin", "700"),
        ("ResourceCache", "700"),
        ("ResourceCache/DefaultPackage", "700"),
        ("ResourceCache/DefaultPackage/Files", "700"),
        ("engine-store.json", "600"),
        ("shell.log", "600"),
        ("shell.lock", "600"),
        ("servers/" + ReportStore.FileName, "600"),
        ("servers/" + ReportStore.LockFileName, "600"),
        ("servers/publisher.port", "600"),
        ("servers/hot-update.port", "600"),
    };

    private static DesktopRun Run(string frames, IReadOnlyDictionary<string, string?>? environment, params string[] more) =>
        DesktopProgram.RunProgram(DesktopProgram.AssemblyPath, environment, new[] { "--headless", "--fixed-step", "--frames", frames }.Concat(more).ToArray());

    private static void AssertModes(string data)
    {
        var found = Kept.Select(k => (k.Path, Mode: Path.Exists(Path.Combine(data, k.Path)) ? PlantedFiles.Mode(Path.Combine(data, k.Path)) : "missing"));
        Assert.Equal(Kept, found);
        // Whatever else the run made below the data folder is no more open than that.
        foreach (var path in Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Where(p => !p.EndsWith(".FailReportDatas.log", StringComparison.Ordinal)))
        {
            Assert.True((File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) == 0, path + " " + PlantedFiles.Mode(path));
        }
    }

    [Fact]
    public void A_run_on_a_data_folder_it_makes_leaves_every_folder_0700_and_every_file_0600()
    {
        var data = Path.Combine(_work, "missing", "data");

        var run = Run("120", null, "--data", data);

        Assert.True(run.ExitCode == 0, run.AllText);
        AssertModes(data);
        Assert.Equal("700", PlantedFiles.Mode(Path.GetDirectoryName(data)!));
    }

    [Fact]
    public void The_default_data_folder_and_the_folders_above_it_that_the_run_makes_are_0700()
    {
        var xdg = Path.Combine(_work, "xdg-data");

        var run = Run("120", new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg });

        Assert.True(run.ExitCode == 0, run.AllText);
        AssertModes(Path.Combine(xdg, "tornvale-shell"));
        Assert.Equal("700", PlantedFiles.Mode(xdg));
    }

    [Fact]
    public void A_data_folder_the_user_made_keeps_the_mode_the_user_gave_it()
    {
        var data = Path.Combine(_work, "shared");
        Directory.CreateDirectory(data, (UnixFileMode)Convert.ToInt32("750", 8));

        var run = Run("60", null, "--data", data);

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Equal("750", PlantedFiles.Mode(data));
        Assert.Equal("700", PlantedFiles.Mode(Path.Combine(data, "servers")));
        Assert.Equal("600", PlantedFiles.Mode(Path.Combine(data, "engine-store.json")));
    }

    [Fact]
    public void Files_an_earlier_version_left_open_to_others_are_the_users_alone_after_a_run_and_folders_keep_their_mode()
    {
        var data = Path.Combine(_work, "data");
        var first = Run("120", null, "--data", data);
        Assert.True(first.ExitCode == 0, first.AllText);
        const string journal = "engine-store.FailReportDatas.log";
        if (!File.Exists(Path.Combine(data, journal)))
        {
            File.WriteAllBytes(Path.Combine(data, journal), []);
        }

        // Each file the run keeps writing as an earlier version left it (0644); each folder as its user set it (0755).
        (string Path, string Before, string After)[] table =
            [.. Kept.Select(k => k.Mode == "600" ? (k.Path, "644", "600") : (k.Path, "755", "755")), (journal, "644", "600")];
        foreach (var (path, before, _) in table)
        {
            File.SetUnixFileMode(Path.Combine(data, path), (UnixFileMode)Convert.ToInt32(before, 8));
        }

        var run = Run("120", null, "--data", data);

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Equal(table.Select(t => (t.Path, t.After)), table.Select(t => (t.Path, PlantedFiles.Mode(Path.Combine(data, t.Path)))));
    }

    [Theory]
    [InlineData(PlantedFiles.Fifo, "PackageVersion.txt")]
    [InlineData(PlantedFiles.Zero, "PackageVersion.txt")]
    [InlineData(PlantedFiles.Fifo, "Manifests/1.0.0.json")]
    [InlineData(PlantedFiles.Zero, "Manifests/1.0.0.json")]
    public void A_pipe_or_a_device_where_the_store_a_port_the_saved_version_or_a_cached_manifest_belongs_is_repaired_and_the_game_starts(string kind, string cacheFile)
    {
        var data = Path.Combine(_work, "data");
        var first = Run("300", null, "--data", data);
        Assert.True(first.ExitCode == 0, first.AllText);
        var package = Path.Combine(data, "ResourceCache", "DefaultPackage");
        var planted = new[]
        {
            Path.Combine(data, "engine-store.json"),
            Path.Combine(data, "servers", "publisher.port"),
            Path.Combine(data, "servers", "hot-update.port"),
            // The saved version says which manifest is read, so the cache's two are tried one at a time.
            Path.Combine(package, cacheFile),
        };
        foreach (var path in planted)
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            PlantedFiles.Plant(path, kind);
        }

        var run = Run("600", null, "--data", data);

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains(GameStarted, run.Errors, StringComparison.Ordinal);
        Assert.Contains("EngineStore: the preference file could not be read and was set aside as engine-store.json.damaged-", run.Errors, StringComparison.Ordinal);
        Assert.Contains("it is a pipe or a device, not a regular file", run.Errors, StringComparison.Ordinal);
        // Each is a regular file of the program's own again, or gone (a manifest the built-in package makes needless).
        foreach (var path in planted.Where(Path.Exists))
        {
            Assert.True(new FileInfo(path).LinkTarget is null && new FileInfo(path).Length > 0, path);
            Assert.Equal((path, "600"), (path, PlantedFiles.Mode(path)));
        }

        Assert.All(planted.SkipLast(1), path => Assert.True(File.Exists(path), path));
        Assert.True(cacheFile != "PackageVersion.txt" || File.Exists(planted[^1]));
    }
}
