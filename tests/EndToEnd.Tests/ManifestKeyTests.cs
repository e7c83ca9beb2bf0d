using System.Security.Cryptography;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;
using TestSupport;

namespace EndToEndTests;

/// <summary>
/// Whose manifests the programs trust: the desktop program its embedded server's own key (one per data folder),
/// a content server named with --servers only under MANIFEST_PUBLIC_KEY; the Servers program signs with a key
/// it does not share and says which public key to give clients.
/// </summary>
public sealed class ManifestKeyTests : IDisposable
{
    private const string GameStarted = "[Program] game started: GameApp.Entrance returned";

    private readonly string _work = Directory.CreateTempSubdirectory("manifest-key-").FullName;

    private string Data => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private static string Received(DesktopRun run) =>
        run.Errors.Split('\n').Single(l => l.StartsWith("[Program] hot-update server received: ", StringComparison.Ordinal));

    [Fact]
    public void The_default_run_trusts_its_embedded_servers_own_key_and_a_second_run_keeps_its_cache()
    {
        var first = DesktopProgram.Run("--headless", "--fixed-step", "--frames", "600", "--data", Data);
        var servers = Path.Combine(Data, "servers");
        var publicKey = File.ReadAllText(Path.Combine(servers, ManifestSigningKey.PublicKeyFileName));
        var privateKey = File.ReadAllText(Path.Combine(servers, ManifestSigningKey.PrivateKeyFileName));
        var second = DesktopProgram.Run("--headless", "--fixed-step", "--frames", "600", "--data", Data);

        Assert.True(first.ExitCode == 0, first.AllText);
        Assert.Contains(GameStarted, first.Errors, StringComparison.Ordinal);
        Assert.Equal(publicKey, ManifestSignature.PublicKeyOf(ManifestSignature.PrivateKeyFromText(privateKey)));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(servers, ManifestSigningKey.PrivateKeyFileName)));
        }

        Assert.True(second.ExitCode == 0, second.AllText);
        Assert.Contains(GameStarted, second.Errors, StringComparison.Ordinal);
        Assert.Equal(privateKey, File.ReadAllText(Path.Combine(servers, ManifestSigningKey.PrivateKeyFileName)));
        Assert.Equal(publicKey, File.ReadAllText(Path.Combine(servers, ManifestSigningKey.PublicKeyFileName)));
        // Nothing is fetched again: the second run's cache is whole and its files match.
        Assert.DoesNotContain(".bytes", Received(second), StringComparison.Ordinal);
        Assert.DoesNotContain(".json", Received(second), StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", first.Errors + second.Errors, StringComparison.Ordinal);
    }

    public static TheoryData<string, string?, string> BadClientKeys() => new()
    {
        { "no key (the shipped settings)", null, "--servers: the setting MANIFEST_PUBLIC_KEY is empty" },
        { "not Base64", "not-a-key", "--servers: the setting MANIFEST_PUBLIC_KEY is not an ECDSA P-256 public key" },
        { "a P-384 key", TestKeyPair.New(ECCurve.NamedCurves.nistP384).PublicKey, "is not an ECDSA P-256 public key" },
    };

    [Theory]
    [MemberData(nameof(BadClientKeys))]
    public void A_content_server_of_the_command_line_without_a_usable_key_is_one_line_and_exit_1(string what, string? key, string message)
    {
        var environment = new Dictionary<string, string?> { ["TORNVALE_MANIFEST_PUBLIC_KEY"] = key };

        var run = DesktopProgram.RunProgram(
            DesktopProgram.AssemblyPath, environment, "--headless", "--frames", "5", "--data", Data, "--servers", "http://127.0.0.1:1", "http://127.0.0.1:1");

        Assert.True(run.ExitCode == 1, what + ": exit " + run.ExitCode + "\n" + run.AllText);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains("TORNVALE_MANIFEST_PUBLIC_KEY", line, StringComparison.Ordinal);
        Assert.Empty(run.Output);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void Without_a_content_server_of_its_own_the_command_line_needs_no_key()
    {
        var run = DesktopProgram.Run("--headless", "--frames", "5", "--data", Data, "--servers", "http://127.0.0.1:1");

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains("[Program] embedded hot-update server on", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Servers of the command line that publish a version the program does not ship, so the manifest is fetched
    /// and checked: under their key the game starts; under a key made by another server it is refused.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Manifests_of_a_server_of_the_command_line_are_trusted_only_under_the_configured_key(bool itsKey)
    {
        await using var publisher = new PublisherServer();
        await using var hotUpdate = new HotUpdateServer();
        await using var other = new HotUpdateServer();
        var content = new ResourceContent();
        content.Publish("1.0.1", SampleGame.Files());
        await publisher.StartAsync(new PublisherServerOptions { DataFolder = Path.Combine(_work, "publisher") });
        await hotUpdate.StartAsync(new HotUpdateServerOptions { Content = content, DataFolder = Path.Combine(_work, "hot-update") });
        await other.StartAsync(new HotUpdateServerOptions { DataFolder = Path.Combine(_work, "other") });
        var key = itsKey ? hotUpdate.ManifestPublicKey : other.ManifestPublicKey;

        var run = DesktopProgram.RunProgram(
            DesktopProgram.AssemblyPath,
            new Dictionary<string, string?> { ["TORNVALE_MANIFEST_PUBLIC_KEY"] = key },
            "--headless", "--fixed-step", "--frames", "600", "--data", Data, "--servers", publisher.BaseUrl, hotUpdate.BaseUrl);

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Single(hotUpdate.Requests(HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + "_1.0.1.json"));
        Assert.Equal(itsKey, run.Errors.Contains(GameStarted, StringComparison.Ordinal));
        Assert.Equal(itsKey, hotUpdate.Requests().Any(r => r.Path.EndsWith(".bytes", StringComparison.Ordinal)));
        Assert.Equal(!itsKey, run.Errors.Contains("is not signed by the content server and is refused", StringComparison.Ordinal));
        Assert.Equal(itsKey, File.Exists(Path.Combine(Data, "ResourceCache", ResourceModule.DefaultPackageName, "Manifests", "1.0.1.json")));
    }

    public static TheoryData<string, string, string> BadServerKeys() => new()
    {
        { "a key file that is not there", "file:missing.pem", "--signing-key " },
        { "a key file without a key", "pem:not a key", "--signing-key " },
        { "a public key", "pem:public", "--signing-key " },
        { "a P-384 key", "pem:p384", "--signing-key " },
        { "a variable without a key", "env:not a key", ManifestSigningKey.Variable + ": no ECDSA P-256 private key" },
        { "a variable with a P-384 key", "env:p384", ManifestSigningKey.Variable + ": no ECDSA P-256 private key" },
    };

    [Theory]
    [MemberData(nameof(BadServerKeys))]
    public void A_signing_key_the_servers_cannot_use_is_one_line_and_exit_1(string what, string input, string message)
    {
        var (kind, value) = (input[..input.IndexOf(':')], input[(input.IndexOf(':') + 1)..]);
        var text = value switch
        {
            "public" => TestKeyPair.New().PublicPem,
            "p384" => TestKeyPair.New(ECCurve.NamedCurves.nistP384).PrivatePem,
            _ => value,
        };
        var file = Path.Combine(_work, "key.pem");
        var environment = new Dictionary<string, string?>();
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data };
        switch (kind)
        {
            case "file":
                args.AddRange(new[] { "--signing-key", Path.Combine(_work, value) });
                break;
            case "pem":
                File.WriteAllText(file, text);
                args.AddRange(new[] { "--signing-key", file });
                break;
            default:
                environment[ManifestSigningKey.Variable] = text;
                break;
        }

        var run = DesktopProgram.RunProgram(DesktopProgram.ServersAssemblyPath, environment, args.ToArray());

        Assert.True(run.ExitCode == 1, what + ": exit " + run.ExitCode + "\n" + run.AllText);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Empty(run.Output);
    }

    [Fact]
    public void The_servers_sign_with_the_key_file_given_and_print_its_public_key()
    {
        var pair = TestKeyPair.New();
        var file = Path.Combine(_work, "key.pem");
        File.WriteAllText(file, pair.PrivatePem);
        using var process = DesktopProgram.Start(
            DesktopProgram.ServersAssemblyPath, null, "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data, "--signing-key", file);
        try
        {
            var lines = new List<string>();
            for (var line = process.StandardOutput.ReadLine(); line is not null && lines.Count < 10; line = process.StandardOutput.ReadLine())
            {
                lines.Add(line);
                if (line.StartsWith("manifests signed for the public key ", StringComparison.Ordinal))
                {
                    break;
                }
            }

            Assert.Contains(lines, l => l.StartsWith($"manifests signed for the public key {pair.PublicKey} ", StringComparison.Ordinal));
            Assert.Equal(pair.PublicKey, File.ReadAllText(Path.Combine(Data, ManifestSigningKey.PublicKeyFileName)));
            // The key given is used as it is: none is made in the data folder.
            Assert.False(File.Exists(Path.Combine(Data, ManifestSigningKey.PrivateKeyFileName)));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
