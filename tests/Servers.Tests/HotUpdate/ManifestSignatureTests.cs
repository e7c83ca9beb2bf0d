/*
 * Offers the launcher manifests with a wrong, broken or missing signature, from a second server, a
 * proxy, a faulty answer or an edited cache, and checks that none is used. The trusted key stays
 * that of the base class's Server, set in Restart, because the tests redirect addresses only. A
 * refusal from the network ends in the retry box with no game file requested, while one from the
 * cache leads to a fresh fetch. The substitute assembly and its check also serve
 * BuiltinPackageTests.
 */
using System.Text;
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.HotUpdate;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;
using TestSupport;

namespace ServersTests.HotUpdate;

/// <summary>
/// Manifests are taken only under the content server's signature: a manifest on the wire or in the cache that
/// anyone else signed, or nobody, is refused, and the code it names never runs.
/// </summary>
[Collection("Engine")]
public class ManifestSignatureTests : LauncherChainTestBase
{
    /// <summary>
    /// Carries the same assembly name as the sample game's main assembly, so a name check cannot
    /// tell them apart; SubstituteLoaded looks for a marker type instead.
    /// </summary>
    internal static readonly byte[] Substitute = ProcedureHarness.EmptyAssembly("GameLogic");

    /// <summary>
    /// Makes a new pair on each call and keeps only the private half, so its signatures are well
    /// formed but match no key the launcher holds.
    /// </summary>
    private static string ForeignKey() => TestKeyPair.New().PrivateKey;

    /// <summary>The sample game with the substitute in place of its main assembly.</summary>
    internal static IEnumerable<ContentFile> SubstituteFiles() =>
        SampleGame.Files().Select(f => f.Address == SampleGame.MainAssemblyAddress ? new ContentFile(f.Address, Substitute) : f);

    internal static bool SubstituteLoaded() =>
        HotUpdateAssemblies.Loaded.Any(a => a.GetType("GameLogicMarker") is not null);

    [Fact]
    public async Task The_servers_signature_verifies_under_its_own_public_key_and_under_no_other_servers()
    {
        var manifest = Encoding.UTF8.GetBytes(Server.Content.Current!.ManifestJson);
        // The signature is served beside the manifest, under the manifest's own name with ".sig"
        // added.
        var signature = await new HttpClient().GetStringAsync(Server.ResourceUrl + "/" + ResourceModule.DefaultPackageName + "_1.0.0.json.sig");
        await using var second = new HotUpdateServer();
        await second.StartAsync();

        Assert.True(ManifestSignature.Verify(Server.ManifestPublicKey, manifest, signature));
        Assert.NotEqual(Server.ManifestPublicKey, second.ManifestPublicKey);
        Assert.False(ManifestSignature.Verify(second.ManifestPublicKey, manifest, signature));
        // Changes a single bit near the end of the text. The signature covers the exact bytes, so
        // even this must make it fail under the right key.
        manifest[^2] ^= 1;
        Assert.False(ManifestSignature.Verify(Server.ManifestPublicKey, manifest, signature));
        Assert.False(ManifestSignature.Verify(string.Empty, manifest, signature));
    }

    [Fact]
    public async Task A_manifest_signed_by_a_second_server_with_a_key_of_its_own_is_refused_and_its_code_never_runs()
    {
        // The second server makes its own key at its first start, as any server built from this code does.
        await using var second = new HotUpdateServer();
        var content = new ResourceContent();
        content.Publish("1.0.1", SubstituteFiles());
        // A data folder of its own makes this server create and store its own signing key, which
        // the next check confirms by looking for the key file.
        await second.StartAsync(new HotUpdateServerOptions { Content = content, DataFolder = Path.Combine(DataFolder, "second-server") });
        Assert.True(File.Exists(Path.Combine(DataFolder, "second-server", ManifestSigningKey.PrivateKeyFileName)));
        // Only the server's address changes. The launcher learns the resource host from that
        // server, as the check of HostServerURL shows, yet still holds the first server's public
        // key.
        GlobalSettings.ServerURL = second.BaseUrl;

        Start<ProcedureInitPackage>();
        RunUntilBox();

        Assert.Equal("Update list failed! Click and retry", BoxText);
        Assert.True(Log.Contains("is not signed by the content server and is refused", LogLevel.Error));
        Assert.Equal(second.ResourceUrl, GlobalSettings.HostServerURL);
        // The manifest was really fetched, so the box comes from the refusal and not from a host
        // that could not be reached.
        Assert.Single(second.Requests(ManifestPath("1.0.1")));
        Assert.DoesNotContain(second.Requests(), r => r.Path.EndsWith(".bytes", StringComparison.Ordinal));
        Assert.False(SubstituteLoaded());
        // A refused manifest must not be stored, or a later start would find it in the cache.
        Assert.False(File.Exists(Path.Combine(ResourceModule.GetPackage().CacheFolder, "Manifests", "1.0.1.json")));
    }

    [Fact]
    public async Task A_proxy_that_serves_other_code_under_its_own_signature_is_refused_with_the_manifest_box()
    {
        await using var proxy = new HotUpdateServer();
        var content = new ResourceContent();
        content.Publish("1.0.0", SubstituteFiles());
        await proxy.StartAsync(new HotUpdateServerOptions { Content = content, ManifestSigningKey = ForeignKey() });
        // Both addresses point at the proxy, so the launcher cannot fall back to the real server
        // and get a sound manifest there.
        GlobalSettings.HostServerURL = proxy.ResourceUrl;
        GlobalSettings.FallbackHostServerURL = proxy.ResourceUrl;
        // The chain starts at ProcedureUpdateVersion here, past the step that initialises the
        // package, so the test does that itself.
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);

        Start<ProcedureUpdateVersion>();
        RunUntilBox();

        Assert.Equal("Update list failed! Click and retry", BoxText);
        Assert.True(Log.Contains("is not signed by the content server and is refused", LogLevel.Error));
        Assert.DoesNotContain(proxy.Requests(), r => r.Path.EndsWith(".bytes", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(ResourceModule.GetPackage().CacheFolder, "Manifests")));
        Assert.Equal(string.Empty, ResourceModule.GetActiveVersion());
    }

    /// <summary>
    /// The suffix picks the file to break: ".sig" spoils the signature beside a sound manifest, and
    /// an empty suffix spoils the manifest beside a sound signature.
    /// </summary>
    [Theory]
    [InlineData(".sig", PublisherFault.Status500)]
    [InlineData(".sig", PublisherFault.EmptyBody)]
    [InlineData(".sig", PublisherFault.GarbageBody)]
    [InlineData("", PublisherFault.GarbageBody)]
    public void A_manifest_without_a_sound_signature_is_refused(string suffix, PublisherFault fault)
    {
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
        // Set before the chain starts, so the first request for this file already meets the fault.
        Server.Faults.Set(ManifestPath("1.0.0") + suffix, fault);

        Start<ProcedureUpdateVersion>();
        RunUntilBox();

        Assert.Equal("Update list failed! Click and retry", BoxText);
        Assert.DoesNotContain(Server.Requests(), r => r.Path.EndsWith(".bytes", StringComparison.Ordinal));

        // The retry takes the sound manifest once the host serves it.
        Server.Faults.ClearAll();
        Press(ok: true);
        RunUntil<ProcedureStartGame>();
        Assert.Equal(1, ProcedureHarness.GameAppValue(HotUpdateAssemblies.Loaded.Single(), "StartCount"));
    }

    /// <summary>
    /// With true the edited manifest gets a valid signature from a foreign key; with false no new
    /// signature is written for the edited bytes. Both must be refused.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cached_manifest_edited_to_name_other_code_is_refused_and_the_servers_is_fetched_again(bool resign)
    {
        // A full first run fills the cache with a sound manifest and its files, which the steps
        // below then alter.
        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();
        var cache = ResourceModule.GetPackage().CacheFolder;

        // The substitute under its own hash, and the cached manifest edited to name it.
        var hash = PackageManifest.HashOf(Substitute);
        // Stored under its true hash, the substitute would pass the file check, so only the
        // manifest's signature stands between it and the loader.
        File.WriteAllBytes(Path.Combine(cache, "Files", hash), Substitute);
        var manifestPath = Path.Combine(cache, "Manifests", "1.0.0.json");
        Assert.True(PackageManifest.TryParse(File.ReadAllText(manifestPath), out var manifest, out _));
        var entry = manifest.Find(SampleGame.MainAssemblyAddress)!;
        (entry.hash, entry.size) = (hash, Substitute.LongLength);
        // The same byte array is written and signed, since the signature has to cover exactly what
        // lies on the disk.
        var edited = Encoding.UTF8.GetBytes(manifest.ToJson());
        File.WriteAllBytes(manifestPath, edited);
        if (resign)
        {
            File.WriteAllText(manifestPath + ManifestSignature.FileExtension, ManifestSignature.Sign(ForeignKey(), edited));
        }

        // The fresh runtime keeps the cache folder, so the edited manifest is what the second
        // start finds.
        Restart();
        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();

        Assert.True(Log.Contains("in the cache is not signed by the content server and is not used", LogLevel.Error));
        Assert.False(SubstituteLoaded());
        Assert.Equal(1, ProcedureHarness.GameAppValue(HotUpdateAssemblies.Loaded.Single(), "StartCount"));
        // The sound manifest has replaced the edited one on the disk, so the next start will not
        // meet it again.
        Assert.Equal(Server.Content.Current!.ManifestJson, File.ReadAllText(manifestPath));
        // One request belongs to the first run and one to the second, which had to fetch the
        // manifest again; a cached manifest that was accepted would leave the count at one.
        Assert.Equal(2, Server.Requests(ManifestPath("1.0.0")).Count);
    }
}
