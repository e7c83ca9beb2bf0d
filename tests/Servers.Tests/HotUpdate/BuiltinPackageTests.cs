/*
 * Plants wrong or obstructing files in the built-in folder or the cache, then starts the launcher
 * at ProcedureInitPackage and expects the sample game to run. SampleGame.WriteBuiltin lays out the
 * folder and returns the package given to ResourceModule.Builtin, so whether a file is planted
 * before or after that call decides what a test proves. Expected hashes come from the server's
 * content, which is the same sample game. Updating is switched off in these runs.
 */
using System.Text;
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.HotUpdate;
using Platform.Resources;
using Servers.HotUpdate;

namespace ServersTests.HotUpdate;

/// <summary>
/// The built-in package is the program's own: its manifest comes from memory, never from the disk, every file of
/// it is checked against that manifest wherever it is found, and a built-in folder that something blocks is
/// repaired instead of stopping the start.
/// </summary>
[Collection("Engine")]
public class BuiltinPackageTests : LauncherChainTestBase
{
    private string BuiltinRoot => Path.Combine(DataFolder, "builtin");

    private string BuiltinFolder => Path.Combine(BuiltinRoot, ResourceModule.DefaultPackageName);

    /// <summary>
    /// Files lie here under their hash, not their address, so a planted file is only found if its
    /// name is a hash that some manifest gives.
    /// </summary>
    private string CacheFiles => Path.Combine(CacheRoot, ResourceModule.DefaultPackageName, "Files");

    private ManifestFile MainEntry => Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress);

    /// <summary>A fresh program in the mode whose built-in package is the sample game, laid out anew.</summary>
    private void StartWithBuiltin(ResourcePlayMode mode)
    {
        // Restart has to come first: its AfterRestart switches EnableUpdateData on, so the false
        // set below would be lost if the order were turned round.
        Restart(mode);
        ResourceModule.Builtin = SampleGame.WriteBuiltin(BuiltinRoot);
        GlobalSettings.EnableUpdateData = false;
        Start<ProcedureInitPackage>();
    }

    private void AssertTheSampleGameStarted()
    {
        RunUntil<ProcedureStartGame>();
        Assert.False(ManifestSignatureTests.SubstituteLoaded());
        // Single throws unless exactly one hot-update assembly is loaded, so a second one beside
        // the right game fails the test too.
        Assert.Equal(1, ProcedureHarness.GameAppValue(HotUpdateAssemblies.Loaded.Single(), "StartCount"));
    }

    [Theory]
    [InlineData(ResourcePlayMode.Offline)]
    [InlineData(ResourcePlayMode.Host)]
    public void A_built_in_manifest_swapped_on_the_disk_with_its_code_in_the_cache_is_never_used(ResourcePlayMode mode)
    {
        // What another process on the device may leave: a manifest in the built-in folder naming other code, and
        // that code under its own hash in the cache and in the built-in folder.
        var swapped = SampleGame.WriteBuiltin(BuiltinRoot).Manifest();
        // Hash and size are both set to the substitute's, so the swapped manifest agrees with the
        // planted file. Otherwise the file check would reject it and the test would say nothing
        // about where the manifest comes from.
        var main = swapped.Find(SampleGame.MainAssemblyAddress)!;
        (main.hash, main.size) = (PackageManifest.HashOf(ManifestSignatureTests.Substitute), ManifestSignatureTests.Substitute.LongLength);
        var manifestPath = Path.Combine(BuiltinFolder, "Manifests", SampleGame.Version + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(manifestPath)!);
        Directory.CreateDirectory(CacheFiles);
        File.WriteAllText(Path.Combine(BuiltinFolder, "PackageVersion.txt"), SampleGame.Version);
        // The substitute goes into both places a file can be found in, so whichever is searched
        // first offers it to a launcher that believes the swapped manifest.
        foreach (var folder in new[] { CacheFiles, Path.Combine(BuiltinFolder, "Files") })
        {
            File.WriteAllBytes(Path.Combine(folder, main.hash), ManifestSignatureTests.Substitute);
        }

        Restart(mode);
        // The layout runs again in the fresh runtime before the swap is written, so it cannot
        // overwrite the swapped manifest.
        ResourceModule.Builtin = SampleGame.WriteBuiltin(BuiltinRoot);
        GlobalSettings.EnableUpdateData = false;
        // The swap lands after the layout, while the launcher starts.
        File.WriteAllText(manifestPath, swapped.ToJson());
        File.WriteAllText(Path.Combine(BuiltinFolder, "PackageVersion.txt"), SampleGame.Version);
        Start<ProcedureInitPackage>();

        AssertTheSampleGameStarted();
        Assert.Equal(MainEntry.hash, ResourceModule.GetPackage().ActiveManifest!.Find(SampleGame.MainAssemblyAddress)!.hash);
    }

    [Fact]
    public void A_cached_file_under_a_built_in_hash_that_does_not_match_is_removed_and_the_built_in_copy_is_loaded()
    {
        // This first layout only supplies a sound image to damage; StartWithBuiltin lays the
        // folder out again later.
        SampleGame.WriteBuiltin(BuiltinRoot);
        Directory.CreateDirectory(CacheFiles);
        var cached = Path.Combine(CacheFiles, MainEntry.hash);
        var image = File.ReadAllBytes(Path.Combine(BuiltinFolder, "Files", MainEntry.hash));
        image[image.Length / 2] ^= 0x5A;
        File.WriteAllBytes(cached, image);

        StartWithBuiltin(ResourcePlayMode.Offline);

        AssertTheSampleGameStarted();
        // The bad file is deleted and not replaced: the game runs from the built-in copy.
        Assert.False(File.Exists(cached));
        Assert.True(Log.Contains("resource file of GameLogic.dll does not match its manifest (size or SHA-256) and is not used", LogLevel.Error));
        Assert.Empty(Server.Requests());
    }

    /// <summary>
    /// Each case pairs a label for the failure message with an action that puts the obstacle in
    /// place. The actions take the test instance because this method is static while the paths
    /// belong to one test's data folder.
    /// </summary>
    public static TheoryData<string, Action<BuiltinPackageTests>> Blockers() => new()
    {
        { "a file named builtin", t => File.WriteAllText(t.BuiltinRoot, "in the way") },
        { "a file where the package's folder belongs", t => WriteFile(t.BuiltinFolder) },
        { "a file where Files belongs", t => WriteFile(Path.Combine(t.BuiltinFolder, "Files")) },
        { "a link to nothing where Files belongs", t => LinkToNothing(Path.Combine(t.BuiltinFolder, "Files")) },
        { "a folder where a built-in file belongs", t => WriteFile(Path.Combine(t.BuiltinFolder, "Files", t.MainEntry.hash, "inside")) },
        { "a folder where an earlier build wrote the manifest", t => WriteFile(Path.Combine(t.BuiltinFolder, "Manifests", SampleGame.Version + ".json", "inside")) },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_blocked_built_in_folder_is_repaired_and_the_game_starts_from_it(string what, Action<BuiltinPackageTests> block)
    {
        // The obstacle must be there before StartWithBuiltin, since the layout inside it is what
        // has to clear the way.
        block(this);

        StartWithBuiltin(ResourcePlayMode.Offline);

        AssertTheSampleGameStarted();
        // A game that starts proves only its main assembly, so the content of each file in the
        // manifest is compared as well.
        foreach (var entry in Server.Content.Current!.Manifest.files)
        {
            Assert.True(PackageManifest.Matches(entry, File.ReadAllBytes(Path.Combine(BuiltinFolder, "Files", entry.hash))), what + ": " + entry.address);
        }
    }

    /// <summary>
    /// Creates the parent folders first, which is also how a folder gets into a file's place: a
    /// path ending in the hash and then "inside" makes a folder named by the hash.
    /// </summary>
    private static void WriteFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("in the way"));
    }

    /// <summary>
    /// The target is never created, so the link has an entry in the folder but leads nowhere.
    /// Windows allows creating links only with a privilege or in developer mode.
    /// </summary>
    private static void LinkToNothing(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "nothing-here"));
    }
}
