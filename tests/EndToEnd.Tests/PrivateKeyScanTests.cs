using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using TestSupport;

namespace EndToEndTests;

/// <summary>
/// No private key ships: not in a file of the repository, not in the desktop program's build output. A key is
/// found as a PEM block of a private key, or as the DER form of an elliptic-curve PKCS #8 key, raw or in Base64,
/// in the file's bytes read as ASCII and as UTF-16 (the form of a string constant in an assembly).
/// </summary>
public sealed partial class PrivateKeyScanTests
{
    // The algorithm of an elliptic-curve key, id-ecPublicKey (1.2.840.10045.2.1), as DER: the object identifier.
    private static readonly byte[] EcAlgorithm = { 0x06, 0x07, 0x2A, 0x86, 0x48, 0xCE, 0x3D, 0x02, 0x01 };

    [Fact]
    public void No_tracked_file_and_no_file_of_the_desktop_build_holds_a_private_key()
    {
        var root = RepositoryRoot();
        var tracked = TrackedFiles(root);
        var output = Directory.GetFiles(Path.GetDirectoryName(DesktopProgram.AssemblyPath)!, "*", SearchOption.AllDirectories);
        Assert.Contains(tracked, f => f.EndsWith(Path.Combine("config", "settings.json"), StringComparison.Ordinal));
        Assert.Contains(output, f => Path.GetFileName(f) == "Servers.dll");

        var found = tracked.Concat(output).Where(f => File.Exists(f) && HoldsPrivateKey(File.ReadAllBytes(f))).ToList();

        Assert.True(found.Count == 0, "private keys in: " + string.Join(", ", found.Select(f => Path.GetRelativePath(root, f))));
    }

    public static TheoryData<string, Func<TestKeyPair, byte[]>, bool> Forms() => new()
    {
        { "Base64 in a source line", k => Encoding.UTF8.GetBytes($"    public const string Key =\n        \"{k.PrivateKey}\";\n"), true },
        { "Base64 inside a longer run", k => Encoding.UTF8.GetBytes("AbC" + k.PrivateKey + "xYz0"), true },
        { "PEM", k => Encoding.UTF8.GetBytes("key:\n" + k.PrivatePem + "\n"), true },
        { "the curve's own PEM", k => Encoding.UTF8.GetBytes(k.EcPrivatePem), true },
        { "a string constant of an assembly (UTF-16)", k => new byte[] { 0x81, 0x1F }.Concat(Encoding.Unicode.GetBytes(k.PrivateKey)).ToArray(), true },
        { "a string constant at an odd offset", k => new byte[] { 0x81 }.Concat(Encoding.Unicode.GetBytes(k.PrivateKey)).ToArray(), true },
        { "the DER bytes", k => new byte[] { 0x00, 0x17 }.Concat(Convert.FromBase64String(k.PrivateKey)).ToArray(), true },
        { "a P-384 key", k => Encoding.UTF8.GetBytes(TestKeyPair.New(ECCurve.NamedCurves.nistP384).PrivateKey), true },
        { "a public key", k => Encoding.UTF8.GetBytes(k.PublicKey + "\n" + k.PublicPem), false },
    };

    /// <summary>The scan itself: it finds keys made now in every form a file may hold them, and passes public keys.</summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void The_scan_finds_a_private_key_in_each_form_and_passes_a_public_one(string what, Func<TestKeyPair, byte[]> file, bool key)
    {
        Assert.True(HoldsPrivateKey(file(TestKeyPair.New())) == key, what);
    }

    internal static bool HoldsPrivateKey(byte[] bytes)
    {
        if (HoldsEcPkcs8(bytes))
        {
            return true;
        }

        var texts = new[]
        {
            Encoding.Latin1.GetString(bytes),
            Encoding.Unicode.GetString(bytes, 0, bytes.Length & ~1),
            bytes.Length > 1 ? Encoding.Unicode.GetString(bytes, 1, (bytes.Length - 1) & ~1) : string.Empty,
        };
        return texts.Any(text => PemPrivateKey().IsMatch(text) || Base64Runs().Matches(text).Any(run => HoldsEcPkcs8InBase64(run.Value)));
    }

    /// <summary>A run of Base64 decoded from each of its first four characters, so that a key inside a longer run is found too.</summary>
    private static bool HoldsEcPkcs8InBase64(string run)
    {
        for (var start = 0; start < 4; start++)
        {
            var length = (run.Length - start) & ~3;
            var buffer = new byte[length / 4 * 3];
            if (Convert.TryFromBase64Chars(run.AsSpan(start, length), buffer, out var written) && HoldsEcPkcs8(buffer.AsSpan(0, written)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The start of a PKCS #8 key of an elliptic curve: version 0 (02 01 00), then a sequence that opens with id-ecPublicKey.</summary>
    private static bool HoldsEcPkcs8(ReadOnlySpan<byte> bytes)
    {
        for (var at = bytes.IndexOf(EcAlgorithm); at >= 0; at = Next(bytes, at))
        {
            if (at >= 5 && bytes[at - 5] == 0x02 && bytes[at - 4] == 0x01 && bytes[at - 3] == 0x00 && bytes[at - 2] == 0x30)
            {
                return true;
            }
        }

        return false;

        static int Next(ReadOnlySpan<byte> bytes, int at) =>
            bytes[(at + 1)..].IndexOf(EcAlgorithm) is var next and >= 0 ? at + 1 + next : -1;
    }

    private static string RepositoryRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Shell.sln")))
            {
                return directory.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Shell.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The files git tracks (as they are in the working tree); every file but the build's when this is no git checkout.</summary>
    private static List<string> TrackedFiles(string root)
    {
        try
        {
            var start = new ProcessStartInfo("git", "ls-files -z") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            using var git = Process.Start(start)!;
            var list = git.StandardOutput.ReadToEnd();
            git.WaitForExit();
            if (git.ExitCode == 0)
            {
                return list.Split('\0', StringSplitOptions.RemoveEmptyEntries).Select(f => Path.Combine(root, f)).ToList();
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No git on this machine.
        }

        string[] skipped = { ".git", "bin", "obj" };
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(skipped.Contains))
            .ToList();
    }

    // A PEM block of any private key: "PRIVATE KEY", "EC PRIVATE KEY", "ENCRYPTED PRIVATE KEY" and so on.
    [GeneratedRegex("-----BEGIN (?:[A-Z0-9]+ )*PRIVATE KEY-----")]
    private static partial Regex PemPrivateKey();

    [GeneratedRegex("[A-Za-z0-9+/]{40,}={0,2}")]
    private static partial Regex Base64Runs();
}
