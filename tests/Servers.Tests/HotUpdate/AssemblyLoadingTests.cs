/*
 * Runs ProcedureLoadAssembly on the bytes a real loopback server hands out and checks which
 * assemblies load, what the game's entry receives and what is logged. Most tests set the file
 * lists in GlobalSettings, publish a version if they need other content, fill the cache with
 * DownloadCurrent and then call RunLoadAssembly. That steps frames until ProcedureStartGame is
 * current, which happens on failure too, so results are read from the log, the loaded list and the
 * returned procedure. Tests for another play mode call Restart first and set the lists afterwards,
 * in the fresh runtime.
 */
using System.Reflection;
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.HotUpdate;
using Platform.Resources;
using Servers.HotUpdate;

namespace ServersTests.HotUpdate;

[Collection("Engine")]
public class AssemblyLoadingTests : HotUpdateTestBase
{
    /// <summary>
    /// Together with SampleGame.MainAssemblyAddress these make up the five default hot-update
    /// files. The sample game does not bring them, so the test of the defaults publishes empty
    /// assemblies under these names.
    /// </summary>
    private static readonly string[] OtherDefaults = { "GameBase.dll", "GameRuntimeHelpers.dll", "GameProto.dll", "BattleCore.Runtime.dll" };

    /// <summary>
    /// Fills the cache with the version the server has current at this moment, so a test must
    /// publish its content before calling this. The manifest is activated first because the patch
    /// downloader works from the active one.
    /// </summary>
    private void DownloadCurrent()
    {
        UpdateToCurrent();
        var downloader = ResourceModule.CreatePatchDownloader();
        downloader.BeginDownload();
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(downloader).Status);
    }

    /// <summary>
    /// Returns the procedure after it has been left, so that a test can still read its
    /// FailureAssetCount and HotfixAssemblies. Reaching ProcedureStartGame only means that loading
    /// ended: a run without a main assembly gets there as well.
    /// </summary>
    private static ProcedureLoadAssembly RunLoadAssembly()
    {
        var procedure = ProcedureHarness.StartAt<ProcedureLoadAssembly>(typeof(ProcedureStartGame));
        Assert.True(LoopbackTestBase.Pump(() => ProcedureModule.CurrentProcedure is ProcedureStartGame), "the assemblies never finished loading");
        return procedure;
    }

    /// <summary>
    /// Looks the assembly up by its simple name, which has no ".dll", and gives null when the main
    /// assembly was not loaded.
    /// </summary>
    private static Assembly? LoadedMain() =>
        HotUpdateAssemblies.Loaded.FirstOrDefault(a => a.GetName().Name == "GameLogic");

    [Fact]
    public void The_sample_game_loads_from_the_downloaded_bytes_and_its_entry_gets_the_assembly_list()
    {
        GlobalSettings.HotUpdateAssemblyFiles = new[] { SampleGame.MainAssemblyAddress };
        DownloadCurrent();
        var completed = 0;
        // Adds up the values passed instead of counting calls, so the later check for 1 fails on a
        // second report of 1 as well as on a single report of 2.
        LoadUpdateLogic.Instance.DownloadCompleteAction = n => completed += n;

        var procedure = RunLoadAssembly();

        // Assembly is abstract and the runtime hands out a derived type, so an exact type match
        // would fail here.
        var main = Assert.IsType<Assembly>(LoadedMain(), exactMatch: false);
        Assert.NotSame(typeof(ProcedureLoadAssembly).Assembly, main);
        Assert.Equal(1, ProcedureHarness.GameAppValue(main, "StartCount"));
        Assert.Equal(new[] { main }, (IReadOnlyList<Assembly>)ProcedureHarness.GameAppValue(main, "HotUpdateAssemblies")!);
        Assert.Contains(WindowModule.Windows, w => w.GetType().Name == "GameWindow");
        Assert.Equal(1, completed);
        Assert.Equal(0, procedure.FailureAssetCount);
        Assert.Equal(3, AotMetadata.Supplied.Count(s => s.Result == MetadataSupplyResult.Accepted && s.Mode == MetadataMatch.Superset));
        Assert.True(Log.Contains("LoadMetadataForAOTAssembly:mscorlib.dll. mode:SuperSet ret:OK", LogLevel.Warning));
        // Loading must give back each asset it took once the bytes have been used; one still held
        // would leave this count above zero.
        Assert.Equal(0, ResourceModule.LoadedAssetCount);
    }

    [Fact]
    public void With_the_default_settings_the_entry_gets_one_array_holding_the_five_assemblies_in_load_order()
    {
        // The range n[..^4] cuts off ".dll", so "GameBase.dll" is published with an assembly whose
        // own name is "GameBase". Line for line, that lets the names read back below be compared
        // with the settings.
        Server.Content.Publish("1.0.1", SampleGame.Files().Concat(OtherDefaults.Select(n => new ContentFile(n, ProcedureHarness.EmptyAssembly(n[..^4])))));
        DownloadCurrent();

        var procedure = RunLoadAssembly();

        var main = LoadedMain()!;
        var handed = (IReadOnlyList<Assembly>)ProcedureHarness.GameAppValue(main, "HotUpdateAssemblies")!;
        // The comparison is by element and position, so the right five assemblies in another order
        // would fail.
        Assert.Equal(GlobalSettings.DefaultHotUpdateAssemblyFiles, handed.Select(a => a.GetName().Name + ".dll"));
        Assert.Equal(handed, procedure.HotfixAssemblies);
    }

    [Fact]
    public void A_main_assembly_missing_from_the_package_is_warned_about_and_the_entry_is_not_called()
    {
        GlobalSettings.HotUpdateAssemblyFiles = new[] { "GameBase.dll", SampleGame.MainAssemblyAddress };
        // This version holds GameBase.dll alone, so the main assembly is named in the settings but
        // has no entry in the manifest.
        Server.Content.Publish("1.0.1", new[] { new ContentFile("GameBase.dll", ProcedureHarness.EmptyAssembly("GameBase")) });
        DownloadCurrent();

        var procedure = RunLoadAssembly();

        Assert.Single(Log.Entries, e => e.Message == "Load Assembly failed." && e.Level == LogLevel.Warning);
        Assert.True(Log.Contains("Main logic assembly missing.", LogLevel.Error));
        // The assembly that did load stays in the list, and the chain still moves on to
        // ProcedureStartGame; only the call of the entry is left out.
        Assert.Equal(new[] { "GameBase" }, procedure.HotfixAssemblies.Select(a => a.GetName().Name));
        Assert.IsType<ProcedureStartGame>(ProcedureModule.CurrentProcedure);
    }

    [Fact]
    public void A_downloaded_assembly_changed_in_place_at_its_size_is_fetched_again_and_the_game_still_starts()
    {
        GlobalSettings.HotUpdateAssemblyFiles = new[] { SampleGame.MainAssemblyAddress };
        DownloadCurrent();
        var entry = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress);
        var path = ResourceModule.GetPackage().LocalFilePath(entry)!;
        var image = File.ReadAllBytes(path);
        // The damage goes into a copy, because the sound image is compared with the repaired file
        // at the end.
        var damaged = image.ToArray();
        // Flipping bits of one byte in the middle keeps the length, so a check of the size alone
        // would pass and only the hash can tell.
        damaged[damaged.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, damaged);

        RunLoadAssembly();

        // The damaged bytes never reach the loader: the one main assembly loaded is the one fetched again.
        Assert.Single(HotUpdateAssemblies.Loaded, a => a.GetName().Name == "GameLogic");
        Assert.Equal(1, ProcedureHarness.GameAppValue(LoadedMain()!, "StartCount"));
        Assert.Equal(image, File.ReadAllBytes(path));
        // One request comes from DownloadCurrent and the second from the repair during loading.
        Assert.Equal(2, Server.Requests(FilePath(SampleGame.MainAssemblyAddress)).Count);
        Assert.True(Log.Contains("does not match its manifest", LogLevel.Error));
    }

    [Fact]
    public void A_damaged_assembly_that_cannot_be_fetched_again_is_never_loaded()
    {
        GlobalSettings.HotUpdateAssemblyFiles = new[] { SampleGame.MainAssemblyAddress };
        DownloadCurrent();
        var path = ResourceModule.GetPackage().LocalFilePath(Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress))!;
        var image = File.ReadAllBytes(path);
        image[image.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, image);
        // The fault is set only after DownloadCurrent, so the first download succeeds and it is
        // the repair that gets the status 500.
        Server.Faults.Set(FilePath(SampleGame.MainAssemblyAddress), Servers.Publisher.PublisherFault.Status500);

        RunLoadAssembly();

        Assert.Null(LoadedMain());
        Assert.Empty(HotUpdateAssemblies.Loaded);
        Assert.True(Log.Contains("does not match its manifest", LogLevel.Error));
        Assert.True(Log.Contains("could not be fetched", LogLevel.Error));
        Assert.True(Log.Contains("Main logic assembly missing.", LogLevel.Error));
        Assert.DoesNotContain(WindowModule.Windows, w => w.GetType().Name == "GameWindow");
    }

    [Fact]
    public void The_entry_waits_for_the_last_metadata_report_even_when_the_assemblies_are_loaded_first()
    {
        // Only the manifest is brought up to date here and no patch is downloaded, so the files
        // are requested while the procedure runs and a slow answer can hold back a single one of
        // them.
        Restart(ResourcePlayMode.Web);
        GlobalSettings.HotUpdateAssemblyFiles = new[] { SampleGame.MainAssemblyAddress };
        UpdateToCurrent();
        Server.Faults.Set(FilePath("System.Core.dll"), Servers.Publisher.PublisherFault.Slow, delay: TimeSpan.FromSeconds(1));

        RunLoadAssembly();

        // The change to the game comes in the frame after the slow report, with all three supplied.
        Assert.Equal(3, AotMetadata.Supplied.Count);
        Assert.Equal(1, ProcedureHarness.GameAppValue(LoadedMain()!, "StartCount"));
        var reports = Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("LoadMetadataAssetSuccess, assetName", StringComparison.Ordinal)).ToArray();
        // The delayed file must be the last to report. That shows the wait was really tested: had
        // another report come later, the entry could have started without waiting for this one.
        Assert.Equal("LoadMetadataAssetSuccess, assetName: [ System.Core.dll ]", reports[^1]);
    }

    [Fact]
    public void An_image_that_is_no_assembly_is_skipped_and_the_others_still_load()
    {
        GlobalSettings.HotUpdateAssemblyFiles = new[] { "GameBase.dll", SampleGame.MainAssemblyAddress };
        // The manifest is built from these very bytes, so the file passes the size and hash check
        // and fails only when the runtime tries to load it as an assembly.
        Server.Content.Publish("1.0.1", SampleGame.Files().Append(new ContentFile("GameBase.dll", "not an assembly"u8.ToArray())));
        DownloadCurrent();

        var procedure = RunLoadAssembly();

        Assert.Equal(1, procedure.FailureAssetCount);
        Assert.True(Log.Contains(nameof(BadImageFormatException), LogLevel.Error));
        Assert.Equal(1, ProcedureHarness.GameAppValue(LoadedMain()!, "StartCount"));
    }

    [Fact]
    public void Missing_metadata_still_finishes_its_phase_and_an_empty_list_finishes_it_at_once()
    {
        GlobalSettings.HotUpdateAssemblyFiles = new[] { SampleGame.MainAssemblyAddress };
        // NotShipped.dll has no file in the published version, so one of the two metadata loads
        // must fail and still be counted as finished.
        GlobalSettings.MetadataAssemblyFiles = new[] { "mscorlib.dll", "NotShipped.dll" };
        DownloadCurrent();

        RunLoadAssembly();

        Assert.True(Log.Contains("LoadMetadataAssetSuccess:Load Metadata failed.", LogLevel.Debug));
        Assert.Single(AotMetadata.Supplied);
        Assert.Equal(1, ProcedureHarness.GameAppValue(LoadedMain()!, "StartCount"));

        Restart();
        GlobalSettings.HotUpdateAssemblyFiles = Array.Empty<string>();
        GlobalSettings.MetadataAssemblyFiles = Array.Empty<string>();
        ProcedureHarness.StartAt<ProcedureLoadAssembly>(typeof(ProcedureStartGame));
        // With both lists empty there is nothing to wait for, so a single frame has to be enough.
        // Pumping until the change came would hide a delay.
        EngineLoop.Step(1f / 60f);
        Assert.IsType<ProcedureStartGame>(ProcedureModule.CurrentProcedure);
        Assert.True(Log.Contains("Main logic assembly missing.", LogLevel.Error));
    }

    [Fact]
    public void Editor_simulation_takes_the_assemblies_already_in_the_process_and_requests_none()
    {
        Restart(ResourcePlayMode.EditorSimulation);
        Finish(ResourceModule.InitPackage());
        GlobalSettings.HotUpdateAssemblyFiles = new[] { "Platform.dll", "Shell.dll" };
        GlobalSettings.MainAssemblyFileName = "Shell.dll";
        GlobalSettings.MetadataAssemblyFiles = Array.Empty<string>();

        var procedure = RunLoadAssembly();

        var inProcess = AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name is "Platform" or "Shell");
        // Both sides are sequences, so the procedure must keep the order in which the process
        // lists its assemblies.
        Assert.Equal(inProcess, procedure.HotfixAssemblies);
        // Shell.dll is found as the main assembly but has no GameApp type, so the error differs
        // from the one for a missing assembly.
        Assert.True(Log.Contains("Main logic type 'GameApp' missing.", LogLevel.Error));
        Assert.Empty(Server.Requests());
    }
}
