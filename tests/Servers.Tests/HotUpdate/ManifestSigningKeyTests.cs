using Platform.Framework;
using Platform.Resources;
using Servers.HotUpdate;
using TestSupport;

namespace ServersTests.HotUpdate;

/// <summary>
/// The hot-update server's own signing key: given as a file, or made once for its data folder (for its owner
/// only) and kept, with its public key written beside it at every start.
/// </summary>
[Collection("Engine")]
public class ManifestSigningKeyTests : HotUpdateTestBase
{
    private string ServerFolder => Path.Combine(DataFolder, "server");

    private string KeyFile => Path.Combine(ServerFolder, ManifestSigningKey.PrivateKeyFileName);

    private string PublicKeyFile => Path.Combine(ServerFolder, ManifestSigningKey.PublicKeyFileName);

    private async Task<string> StartAndStop(HotUpdateServerOptions options)
    {
        await using var server = new HotUpdateServer();
        await server.StartAsync(options);
        return server.ManifestPublicKey;
    }

    [Fact]
    public async Task A_server_makes_the_key_of_its_data_folder_once_for_its_owner_and_writes_its_public_key_at_every_start()
    {
        var first = await StartAndStop(new HotUpdateServerOptions { DataFolder = ServerFolder });
        var key = File.ReadAllText(KeyFile);
        File.WriteAllText(PublicKeyFile, "changed by someone");

        var second = await StartAndStop(new HotUpdateServerOptions { DataFolder = ServerFolder });

        Assert.Equal(first, second);
        Assert.Equal(first, ManifestSignature.PublicKeyOf(ManifestSignature.PrivateKeyFromText(key)));
        Assert.Equal(key, File.ReadAllText(KeyFile));
        Assert.Equal(second, File.ReadAllText(PublicKeyFile));
        Assert.True(ManifestSignature.IsPublicKey(second));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        }

        Assert.Equal(new[] { KeyFile, PublicKeyFile }.Order(), Directory.GetFiles(ServerFolder).Order());
        // Without a data folder each run signs with a key of its own.
        Assert.NotEqual(await StartAndStop(new HotUpdateServerOptions()), await StartAndStop(new HotUpdateServerOptions()));
    }

    [Fact]
    public async Task A_key_file_given_is_used_instead_of_the_data_folders_and_none_is_made()
    {
        var pair = TestKeyPair.New();
        var file = Path.Combine(DataFolder, "given.pem");
        File.WriteAllText(file, pair.PrivatePem);

        var used = await StartAndStop(new HotUpdateServerOptions { DataFolder = ServerFolder, SigningKeyFile = file });

        Assert.Equal(pair.PublicKey, used);
        Assert.Equal(pair.PublicKey, File.ReadAllText(PublicKeyFile));
        Assert.False(File.Exists(KeyFile));
    }

    [Fact]
    public async Task A_damaged_key_of_the_data_folder_is_named_and_left_as_it_is()
    {
        Directory.CreateDirectory(ServerFolder);
        File.WriteAllText(KeyFile, "half a key");
        await using var server = new HotUpdateServer();

        var refused = await Assert.ThrowsAsync<ManifestSigningKeyException>(() => server.StartAsync(new HotUpdateServerOptions { DataFolder = ServerFolder }));

        Assert.StartsWith(KeyFile + ": no ECDSA P-256 private key", refused.Message, StringComparison.Ordinal);
        Assert.Contains("remove it to have a new key made", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
        Assert.Equal("half a key", File.ReadAllText(KeyFile));
    }

    /// <summary>As the desktop program restarts its embedded server on its data folder: a manifest cached under the first run's key still verifies.</summary>
    [Fact]
    public async Task A_manifest_cached_in_one_run_stays_valid_when_the_server_starts_again_on_its_data_folder()
    {
        var content = new ResourceContent();
        content.Publish("1.0.1", SampleGame.Files());
        foreach (var run in new[] { 1, 2 })
        {
            await using var server = new HotUpdateServer();
            await server.StartAsync(new HotUpdateServerOptions { Content = content, DataFolder = ServerFolder });
            Restart();
            (GlobalSettings.HostServerURL, GlobalSettings.FallbackHostServerURL) = (server.ResourceUrl, server.ResourceUrl);
            GlobalSettings.ManifestPublicKey = server.ManifestPublicKey;

            Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
            Assert.Equal(run == 1 ? string.Empty : "1.0.1", ResourceModule.GetActiveVersion());
            Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.ActivateManifest("1.0.1")).Status);
            Assert.Equal(run == 1 ? 1 : 0, server.Requests(HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + "_1.0.1.json").Count);
        }

        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("is not signed by the content server", StringComparison.Ordinal));
    }
}
