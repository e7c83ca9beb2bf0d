/*
 * Checks, with the programs run as child processes, which signing key a resource manifest needs
 * before the code it names is run, and how unusable keys are reported. PlantManifest writes a
 * complete cached version whose main assembly comes from SubstituteGame; that code creates the
 * Marker file, so the file's existence tells whether it ran. One test runs the same planting under
 * a trusted key, which shows that a missing Marker elsewhere is due to the key and not to a broken
 * planting. The tests of the servers' program hand it keys by file, by variable or in its data
 * folder. Everything is written below one temporary folder that Dispose deletes, so each child
 * process has to be gone when a test ends.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;
using TestSupport;

namespace EndToEndTests;

/// <summary>
/// Whose manifests the programs trust: the desktop program its embedded server's key, made for the run and held
/// in memory, whatever the data folder holds; a content server named with --servers only under MANIFEST_PUBLIC_KEY;
/// the Servers program signs with a key it does not share and says which public key to give clients.
/// </summary>
public sealed class ManifestKeyTests : IDisposable
{
    private const string GameStarted = "[Program] game started: GameApp.Entrance returned";

    /// <summary>
    /// This folder exists from the start, under a unique name for each test case, so tests can
    /// write key files and the marker beside the data folder.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("manifest-key-").FullName;

    /// <summary>
    /// Not created here: the program makes it, or a helper that plants files in it. One test relies
    /// on its absence to show that a refused run wrote nothing.
    /// </summary>
    private string Data => Path.Combine(_work, "data");

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// Throws unless exactly one such line was written, so it suits only runs that embed the
    /// hot-update server and reach their summary.
    /// </summary>
    private static string Received(DesktopRun run) =>
        run.Errors.Split('\n').Single(l => l.StartsWith("[Program] hot-update server received: ", StringComparison.Ordinal));

    [Fact]
    public void The_default_run_trusts_a_key_made_for_the_run_and_keeps_none_while_a_second_run_keeps_its_cache()
    {
        // The runs come one after the other on the same folder: the first fills the cache that the
        // second has to find.
        var first = DesktopProgram.Run("--headless", "--fixed-step", "--frames", "600", "--data", Data);
        var second = DesktopProgram.Run("--headless", "--fixed-step", "--frames", "600", "--data", Data);

        foreach (var run in new[] { first, second })
        {
            Assert.True(run.ExitCode == 0, run.AllText);
            Assert.Contains(GameStarted, run.Errors, StringComparison.Ordinal);
            Assert.Contains("manifests signed with a key made for this run", run.Errors, StringComparison.Ordinal);
        }

        // Without this check the next ones would prove little, as a run that never downloads
        // anything would pass them too.
        Assert.Contains(".bytes served", Received(first), StringComparison.Ordinal);
        // Nothing is fetched again: the second run's cache is whole and its files match.
        Assert.DoesNotContain(".bytes", Received(second), StringComparison.Ordinal);
        // The manifest is not asked for again either, although the second run signs with a key of
        // its own.
        Assert.DoesNotContain(".json", Received(second), StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", first.Errors + second.Errors, StringComparison.Ordinal);
        // No key is kept: nothing in the folder could sign a manifest the next run takes.
        var servers = Path.Combine(Data, "servers");
        Assert.False(File.Exists(Path.Combine(servers, ManifestSigningKey.PrivateKeyFileName)));
        Assert.False(File.Exists(Path.Combine(servers, ManifestSigningKey.PublicKeyFileName)));
        // The two checks above know only the usual file names; this one looks into the content of
        // every file in the folder, so a key kept under another name is found too.
        Assert.DoesNotContain(Directory.GetFiles(Data, "*", SearchOption.AllDirectories), f => PrivateKeyScanTests.HoldsPrivateKey(File.ReadAllBytes(f)));
    }

    /// <summary>
    /// What a local process that can write the data folder (or a copy of the folder from elsewhere) may plant: a
    /// key in the embedded server's folder, and a cached manifest signed with it that names other code under
    /// its SHA-256. The other code writes <see cref="Marker"/> when its entrance is called.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Plantings() => new()
    {
        // what, an earlier build's key in the folder before the first run (the planter signs with it), a run before the planting, the servers' key variable
        { "a used folder with a new key", false, true, null },
        { "a used folder whose key is read and used", true, true, null },
        { "a fresh folder planted before its first run", false, false, null },
        { "the planter's key also in the servers' variable", false, false, "planter" },
        { "no key in the servers' variable", false, false, "not a key" },
    };

    /// <summary>
    /// The order of the steps is the point: an earlier key if the case has one, a normal run if the
    /// folder is to be used, then the planting, then the run that is judged. In the second case,
    /// for example, the key file is there before the first run, and the same file supplies the key
    /// that signs the planted manifest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Plantings))]
    public void A_key_and_a_signed_manifest_planted_in_the_data_folder_never_run_their_code_and_the_game_starts(string what, bool earlierKey, bool usedBefore, string? variable)
    {
        var keyFile = Path.Combine(Data, "servers", ManifestSigningKey.PrivateKeyFileName);
        if (earlierKey)
        {
            WriteKeyFile(keyFile, ManifestSignature.PrivateKeyPem(ManifestSignature.NewPrivateKey()));
        }

        if (usedBefore)
        {
            var used = DesktopProgram.Run("--headless", "--fixed-step", "--frames", "600", "--data", Data);
            // The first run has to reach the game; otherwise the folder would not count as used
            // and the case would test something else.
            Assert.True(used.ExitCode == 0 && used.Errors.Contains(GameStarted, StringComparison.Ordinal), what + "\n" + used.AllText);
        }

        // Read back from the file after the first run, not remembered from above, so the planting
        // is signed with whatever key the folder holds at that moment.
        var key = earlierKey ? ManifestSignature.PrivateKeyFromText(File.ReadAllText(keyFile)) : ManifestSignature.NewPrivateKey();
        if (!earlierKey)
        {
            WriteKeyFile(keyFile, ManifestSignature.PrivateKeyPem(key));
        }

        // Has to follow the earlier run, whose cached manifest and current version it overwrites.
        PlantManifest(key);
        // "planter" stands for the key just used, and other text is passed as it is. A null
        // removes the variable, so a value set where the tests run does not reach the program.
        var environment = new Dictionary<string, string?> { [ManifestSigningKey.Variable] = variable == "planter" ? key : variable };

        var run = DesktopProgram.RunProgram(DesktopProgram.AssemblyPath, environment, "--headless", "--fixed-step", "--frames", "600", "--data", Data);

        Assert.True(run.ExitCode == 0, what + "\n" + run.AllText);
        Assert.False(File.Exists(Marker), what + ": the planted code ran");
        Assert.Contains(GameStarted, run.Errors, StringComparison.Ordinal);
        Assert.Contains("resource manifest 1.0.0 of DefaultPackage in the cache is not signed by the content server and is not used", run.Errors, StringComparison.Ordinal);
        // The underscore limits this to the manifest files of a version, such as the package's
        // name followed by "_1.0.1.json"; a request for the package's ".version" file is still
        // allowed.
        Assert.DoesNotContain($"/res/{ResourceModule.DefaultPackageName}_", Received(run), StringComparison.Ordinal);
    }

    /// <summary>The planting itself is sound: a client that trusts the planter's key runs the planted code.</summary>
    [Fact]
    public async Task The_planted_code_runs_where_the_planters_key_is_trusted()
    {
        var key = ManifestSignature.NewPrivateKey();
        PlantManifest(key);
        await using var publisher = new PublisherServer();
        await using var hotUpdate = new HotUpdateServer();
        await publisher.StartAsync(new PublisherServerOptions { DataFolder = Path.Combine(_work, "publisher") });
        // The server signs with the planter's private key, and the program below is given the
        // matching public key, so the planted manifest counts as that server's own.
        await hotUpdate.StartAsync(new HotUpdateServerOptions { ManifestSigningKey = key });

        // The addresses after --servers are the publisher server's first and the content server's
        // second.
        var run = DesktopProgram.RunProgram(
            DesktopProgram.AssemblyPath,
            new Dictionary<string, string?> { ["TORNVALE_MANIFEST_PUBLIC_KEY"] = ManifestSignature.PublicKeyOf(key) },
            "--headless", "--fixed-step", "--frames", "600", "--data", Data, "--servers", publisher.BaseUrl, hotUpdate.BaseUrl);

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.True(File.Exists(Marker), run.AllText);
    }

    /// <summary>
    /// Lies outside the data folder, so nothing the program does with its own files can create or
    /// remove it.
    /// </summary>
    private string Marker => Path.Combine(_work, "planted-code-ran");

    /// <summary>A key file as its owner keeps it (mode 0600), or with the mode given.</summary>
    private static void WriteKeyFile(string path, string text, int mode = 0b110_000_000)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // Unix file modes cannot be set on Windows, so the mode has no effect there.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, (UnixFileMode)mode);
        }
    }

    /// <summary>The sample game's manifest naming other code as its main assembly, signed with <paramref name="key"/>, saved as the cache's current version.</summary>
    private void PlantManifest(string key)
    {
        // Starts from the sample game's real manifest and changes a single entry, so the rest
        // stays valid.
        var manifest = new ResourceContent().Publish(SampleGame.Version, SampleGame.Files()).Manifest;
        var code = SubstituteGame(Marker);
        // Hash and size are both set from the substitute code, so the planted file matches its
        // entry and the signer is the only thing left to object to. This has to happen before the
        // manifest is turned into JSON and signed.
        var main = manifest.Find(SampleGame.MainAssemblyAddress)!;
        (main.hash, main.size) = (PackageManifest.HashOf(code), code.LongLength);
        var cache = Path.Combine(Data, "ResourceCache", ResourceModule.DefaultPackageName);
        Directory.CreateDirectory(Path.Combine(cache, "Files"));
        Directory.CreateDirectory(Path.Combine(cache, "Manifests"));
        // Files in the cache are named by their hash, so the name has to be the one the manifest
        // now gives.
        File.WriteAllBytes(Path.Combine(cache, "Files", main.hash), code);
        // The same bytes are saved and signed; a signature over any other form of the JSON would
        // not match the file.
        var bytes = Encoding.UTF8.GetBytes(manifest.ToJson());
        var manifestPath = Path.Combine(cache, "Manifests", SampleGame.Version + ".json");
        File.WriteAllBytes(manifestPath, bytes);
        File.WriteAllBytes(manifestPath + ManifestSignature.FileExtension, ManifestSignature.ToBytes(ManifestSignature.Sign(key, bytes)));
        File.WriteAllText(Path.Combine(cache, "PackageVersion.txt"), SampleGame.Version);
    }

    /// <summary>An assembly "GameLogic" whose GameApp.Entrance writes <paramref name="marker"/>.</summary>
    private static byte[] SubstituteGame(string marker)
    {
        // A persisted builder can save its assembly as bytes; the code is never loaded into the
        // test process.
        var builder = new PersistedAssemblyBuilder(new AssemblyName("GameLogic"), typeof(object).Assembly);
        // Abstract and sealed together are what C# calls a static class.
        var type = builder.DefineDynamicModule("GameLogic").DefineType("GameApp", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var il = type.DefineMethod("Entrance", MethodAttributes.Public | MethodAttributes.Static, typeof(void), new[] { typeof(object[]) }).GetILGenerator();
        // The two strings are pushed in the order of the parameters, path first and then content.
        // The call takes both and returns nothing, so the stack is empty at the return, as a void
        // method requires.
        il.Emit(OpCodes.Ldstr, marker);
        il.Emit(OpCodes.Ldstr, "the planted code ran");
        il.Emit(OpCodes.Call, typeof(File).GetMethod(nameof(File.WriteAllText), new[] { typeof(string), typeof(string) })!);
        il.Emit(OpCodes.Ret);
        // The type has to be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Each case gives a description for failure messages, the value of the client's key variable,
    /// and a part of the line expected. A null leaves the variable unset, so the program's own
    /// settings decide.
    /// </summary>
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

        // No server is started for these addresses: the program has to refuse the key before it
        // needs an answer from one.
        var run = DesktopProgram.RunProgram(
            DesktopProgram.AssemblyPath, environment, "--headless", "--frames", "5", "--data", Data, "--servers", "http://127.0.0.1:1", "http://127.0.0.1:1");

        Assert.True(run.ExitCode == 1, what + ": exit " + run.ExitCode + "\n" + run.AllText);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains("TORNVALE_MANIFEST_PUBLIC_KEY", line, StringComparison.Ordinal);
        Assert.Empty(run.Output);
        // The key is checked before anything is written, so not even the data folder exists.
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void Without_a_content_server_of_its_own_the_command_line_needs_no_key()
    {
        // Only one address follows --servers, the publisher's, so the hot-update server stays
        // embedded and no public key has to be configured.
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
        // The program is never given this server's address; it is started only to supply a public
        // key that does not match.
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
        // Holds in both cases: under the wrong key the manifest must have been fetched and then
        // refused, not left unasked for.
        Assert.Single(hotUpdate.Requests(HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + "_1.0.1.json"));
        // With the right key the game starts, code files are downloaded and the manifest is
        // cached. With the other key none of this happens and the refusal is logged, yet the
        // program still exits with 0.
        Assert.Equal(itsKey, run.Errors.Contains(GameStarted, StringComparison.Ordinal));
        Assert.Equal(itsKey, hotUpdate.Requests().Any(r => r.Path.EndsWith(".bytes", StringComparison.Ordinal)));
        Assert.Equal(!itsKey, run.Errors.Contains("is not signed by the content server and is refused", StringComparison.Ordinal));
        Assert.Equal(itsKey, File.Exists(Path.Combine(Data, "ResourceCache", ResourceModule.DefaultPackageName, "Manifests", "1.0.1.json")));
    }

    /// <summary>
    /// The input is a kind and a value joined by a colon: "file" names a file that is not written,
    /// "pem" gives a key file's content, "mode" and "folder" give the octal mode of a valid key's
    /// file, and "env" gives the variable's value. {file} and {data-key} in a message are replaced
    /// by the real paths.
    /// </summary>
    public static TheoryData<string, string, string> BadServerKeys() => new()
    {
        { "a key file that is not there", "file:missing.pem", "--signing-key " },
        { "a key file without a key", "pem:not a key", "--signing-key " },
        { "a public key", "pem:public", "--signing-key " },
        { "a P-384 key", "pem:p384", "--signing-key " },
        { "a variable without a key", "env:not a key", ManifestSigningKey.Variable + ": no ECDSA P-256 private key" },
        { "a variable with a P-384 key", "env:p384", ManifestSigningKey.Variable + ": no ECDSA P-256 private key" },
        // A private key that others may read or change is refused, as ssh refuses one: the line names the file and the remedy.
        { "a key file others may read", "mode:644", "--signing-key {file}: group or others may read or write this private key (mode 0644): chmod 600 {file}" },
        { "a key file the group may read", "mode:640", "(mode 0640): chmod 600 {file}" },
        { "a key file others may write", "mode:602", "(mode 0602): chmod 600 {file}" },
        { "the data folder's key, others may read it", "folder:644", "{data-key}: group or others may read or write this private key (mode 0644): chmod 600 {data-key}" },
    };

    [Theory]
    [MemberData(nameof(BadServerKeys))]
    public void A_signing_key_the_servers_cannot_use_is_one_line_and_exit_1(string what, string input, string message)
    {
        // Cut at the first colon, so "env:not a key" gives "env" and "not a key".
        var (kind, value) = (input[..input.IndexOf(':')], input[(input.IndexOf(':') + 1)..]);
        // Keys are made when the case runs, so the case list holds only short names for them. The
        // text is used by the "pem" and "env" kinds; the others read the value itself.
        var text = value switch
        {
            "public" => TestKeyPair.New().PublicPem,
            "p384" => TestKeyPair.New(ECCurve.NamedCurves.nistP384).PrivatePem,
            _ => value,
        };
        var file = Path.Combine(_work, "key.pem");
        var dataKey = Path.Combine(Data, ManifestSigningKey.PrivateKeyFileName);
        var environment = new Dictionary<string, string?>();
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data };
        switch (kind)
        {
            case "file":
                args.AddRange(new[] { "--signing-key", Path.Combine(_work, value) });
                break;
            case "pem":
                WriteKeyFile(file, text);
                args.AddRange(new[] { "--signing-key", file });
                break;
            case "mode":
                // The mode is read as octal: "644" becomes 420, which is 0644. The key itself is
                // valid, so only the mode can be the reason for a refusal.
                WriteKeyFile(file, TestKeyPair.New().PrivatePem, Convert.ToInt32(value, 8));
                args.AddRange(new[] { "--signing-key", file });
                break;
            case "folder":
                // No option is added here: the servers have to find this key in their data folder
                // by themselves.
                WriteKeyFile(dataKey, TestKeyPair.New().PrivatePem, Convert.ToInt32(value, 8));
                break;
            default:
                environment[ManifestSigningKey.Variable] = text;
                break;
        }

        // Waits for the program to end, so servers that accepted the key and kept running would
        // fail the test at the time-out.
        var run = DesktopProgram.RunProgram(DesktopProgram.ServersAssemblyPath, environment, args.ToArray());

        Assert.True(run.ExitCode == 1, what + ": exit " + run.ExitCode + "\n" + run.AllText);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message.Replace("{file}", file, StringComparison.Ordinal).Replace("{data-key}", dataKey, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.Empty(run.Output);
    }

    [Fact]
    public void The_servers_sign_with_the_key_file_given_and_print_its_public_key()
    {
        var pair = TestKeyPair.New();
        var file = Path.Combine(_work, "key.pem");
        WriteKeyFile(file, pair.PrivatePem);
        // Started without waiting for its end, because the servers keep running until they are
        // killed below.
        using var process = DesktopProgram.Start(
            DesktopProgram.ServersAssemblyPath, null, "--urls", "http://127.0.0.1:0", "--hot-urls", "http://127.0.0.1:0", "--data", Data, "--signing-key", file);
        try
        {
            var lines = new List<string>();
            // Reads up to ten lines and stops at the one wanted, since another ReadLine would
            // block while the servers run without writing. A null means that the program closed
            // its output.
            for (var line = process.StandardOutput.ReadLine(); line is not null && lines.Count < 10; line = process.StandardOutput.ReadLine())
            {
                lines.Add(line);
                if (line.StartsWith("manifests signed for the public key ", StringComparison.Ordinal))
                {
                    break;
                }
            }

            // The space after the key makes sure that the whole key is compared, not just its
            // beginning.
            Assert.Contains(lines, l => l.StartsWith($"manifests signed for the public key {pair.PublicKey} ", StringComparison.Ordinal));
            Assert.Equal(pair.PublicKey, File.ReadAllText(Path.Combine(Data, ManifestSigningKey.PublicKeyFileName)));
            // The key given is used as it is: none is made in the data folder.
            Assert.False(File.Exists(Path.Combine(Data, ManifestSigningKey.PrivateKeyFileName)));
        }
        finally
        {
            // Kill does not wait, so the exit is awaited before Dispose deletes the folder the
            // servers were using.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
