using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using TestSupport;

namespace EndToEndTests;

/// <summary>
/// No private key ships: not in a file of the repository, not in the desktop program's build output, not in a
/// folder it is published to. A key is found as a PEM block of a private key, or as the DER form of a PKCS #8 key
/// (of any algorithm) or of an elliptic-curve key of its own form (SEC 1): raw, in Base64 or in hex (run together,
/// or byte by byte with spaces, colons, commas, "0x" or "\x"), in the file's bytes read as ASCII and as UTF-16
/// (the form of a string constant in an assembly).
/// </summary>
public sealed partial class PrivateKeyScanTests
{
    [Fact]
    public void No_tracked_file_and_no_file_of_the_desktop_build_holds_a_private_key()
    {
        var root = RepositoryRoot();
        var tracked = TrackedFiles(root);
        var output = Directory.GetFiles(Path.GetDirectoryName(DesktopProgram.AssemblyPath)!, "*", SearchOption.AllDirectories);
        Assert.Contains(tracked, f => f.EndsWith(Path.Combine("config", "settings.json"), StringComparison.Ordinal));
        Assert.Contains(output, f => Path.GetFileName(f) == "Servers.dll");

        AssertNoPrivateKey(root, tracked.Concat(output));
    }

    /// <summary>The folder "dotnet publish" makes of the desktop program's build (without building it again), as it ships.</summary>
    [Fact]
    public void No_file_of_the_published_desktop_program_holds_a_private_key()
    {
        var root = RepositoryRoot();
        var folder = Directory.CreateTempSubdirectory("published-desktop-").FullName;
        try
        {
            var publish = DesktopProgram.RunTool(
                root, "publish", Path.Combine("src", "Desktop"), "-c", DesktopProgram.Configuration, "--no-build", "-o", folder, "-nodeReuse:false");
            Assert.True(publish.ExitCode == 0, publish.AllText);
            var published = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
            Assert.Contains(published, f => Path.GetFileName(f) == "Desktop.dll");
            Assert.Contains(published, f => f.EndsWith(Path.Combine("config", "settings.json"), StringComparison.Ordinal));

            AssertNoPrivateKey(folder, published);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, Func<TestKeyPair, byte[]>, bool> Forms() => new()
    {
        { "Base64 in a source line", k => Ascii($"    public const string Key =\n        \"{k.PrivateKey}\";\n"), true },
        { "Base64 inside a longer run", k => Ascii("AbC" + k.PrivateKey + "xYz0"), true },
        { "PEM", k => Ascii("key:\n" + k.PrivatePem + "\n"), true },
        { "the curve's own PEM", k => Ascii(k.EcPrivatePem), true },
        { "the curve's own DER in Base64, without armour", k => Ascii("key = " + Convert.ToBase64String(k.EcPrivateDer) + "\n"), true },
        { "a PEM body without its armour lines", k => Ascii(string.Join('\n', k.PrivatePem.Split('\n')[1..^1])), true },
        { "a string constant of an assembly (UTF-16)", k => new byte[] { 0x81, 0x1F }.Concat(Encoding.Unicode.GetBytes(k.PrivateKey)).ToArray(), true },
        { "a string constant at an odd offset", k => new byte[] { 0x81 }.Concat(Encoding.Unicode.GetBytes(k.PrivateKey)).ToArray(), true },
        { "the DER bytes", k => new byte[] { 0x00, 0x17 }.Concat(Convert.FromBase64String(k.PrivateKey)).ToArray(), true },
        { "the curve's own DER bytes", k => new byte[] { 0x42 }.Concat(k.EcPrivateDer).ToArray(), true },
        { "PKCS #8 in lower-case hex", k => Ascii("key: " + Convert.ToHexStringLower(Der(k)) + "\n"), true },
        { "PKCS #8 in upper-case hex inside a longer run", k => Ascii("F" + Convert.ToHexString(Der(k)) + "AB"), true },
        { "the curve's own DER in hex", k => Ascii(Convert.ToHexStringLower(k.EcPrivateDer)), true },
        { "hex bytes of a C# array", k => Ascii("new byte[] { " + string.Join(", ", Der(k).Select(b => $"0x{b:X2}")) + " }"), true },
        { "hex bytes with colons over lines", k => Ascii(string.Join(":\n    ", Der(k).Chunk(15).Select(c => string.Join(':', c.Select(b => $"{b:x2}"))))), true },
        { "hex escapes of a string", k => Ascii(string.Concat(k.EcPrivateDer.Select(b => $"\\x{b:x2}"))), true },
        { "hex in a string constant of an assembly (UTF-16)", k => new byte[] { 0x81 }.Concat(Encoding.Unicode.GetBytes(Convert.ToHexString(Der(k)))).ToArray(), true },
        { "a P-384 key", k => Ascii(TestKeyPair.New(ECCurve.NamedCurves.nistP384).PrivateKey), true },
        { "a PKCS #8 key of another algorithm (RSA), in Base64", _ => Ascii(Convert.ToBase64String(RsaPkcs8())), true },
        { "a PKCS #8 key of another algorithm (RSA), in hex", _ => Ascii(Convert.ToHexStringLower(RsaPkcs8())), true },
        { "a public key", k => Ascii(k.PublicKey + "\n" + k.PublicPem + "\n" + Convert.ToHexStringLower(Convert.FromBase64String(k.PublicKey))), false },
        { "SHA-256 digests in hex, as manifests hold them", k => Ascii(string.Join("\n", Enumerable.Range(0, 8).Select(i => Convert.ToHexStringLower(SHA256.HashData(Der(k).Skip(i).ToArray()))))), false },
    };

    /// <summary>The scan itself: it finds keys made now in every form a file may hold them, and passes public keys and digests.</summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void The_scan_finds_a_private_key_in_each_form_and_passes_a_public_one(string what, Func<TestKeyPair, byte[]> file, bool key)
    {
        Assert.True(HoldsPrivateKey(file(TestKeyPair.New())) == key, what);
    }

    internal static bool HoldsPrivateKey(byte[] bytes)
    {
        if (HoldsKeyDer(bytes))
        {
            return true;
        }

        var texts = new[]
        {
            Encoding.Latin1.GetString(bytes),
            Encoding.Unicode.GetString(bytes, 0, bytes.Length & ~1),
            bytes.Length > 1 ? Encoding.Unicode.GetString(bytes, 1, (bytes.Length - 1) & ~1) : string.Empty,
        };
        return texts.Any(text => PemPrivateKey().IsMatch(text)
            || Base64Runs().Matches(text).Any(run => HoldsKeyInBase64(run.Value))
            || HexRuns().Matches(text).Any(run => HoldsKeyInHex(run.Value)));
    }

    private static void AssertNoPrivateKey(string root, IEnumerable<string> files)
    {
        var found = files.Where(f => File.Exists(f) && HoldsPrivateKey(File.ReadAllBytes(f))).ToList();
        Assert.True(found.Count == 0, "private keys in: " + string.Join(", ", found.Select(f => Path.GetRelativePath(root, f))));
    }

    /// <summary>A run of Base64 decoded from each of its first four characters, so that a key inside a longer run is found too.</summary>
    private static bool HoldsKeyInBase64(string run)
    {
        for (var start = 0; start < 4; start++)
        {
            var length = (run.Length - start) & ~3;
            var buffer = new byte[length / 4 * 3];
            if (Convert.TryFromBase64Chars(run.AsSpan(start, length), buffer, out var written) && HoldsKeyDer(buffer.AsSpan(0, written)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A run of hex bytes, without its prefixes and separators, decoded from its first and its second digit.</summary>
    private static bool HoldsKeyInHex(string run)
    {
        var digits = string.Concat(HexPrefix().Replace(run, string.Empty).Where(char.IsAsciiHexDigit));
        for (var start = 0; start < 2; start++)
        {
            var length = (digits.Length - start) & ~1;
            if (HoldsKeyDer(Convert.FromHexString(digits.AsSpan(start, length))))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The start of a private key in DER: a PKCS #8 key of any algorithm, or an elliptic-curve key of its own form (SEC 1).</summary>
    private static bool HoldsKeyDer(ReadOnlySpan<byte> bytes)
    {
        // Both open with a sequence, then a small version number: 02 01 00 (PKCS #8, or 01 for its second version) or 02 01 01 (SEC 1).
        ReadOnlySpan<byte> version = stackalloc byte[] { 0x02, 0x01 };
        for (var at = bytes.IndexOf(version); at >= 0; at = Next(bytes, at, version))
        {
            if (OpensSequence(bytes, at) && (IsPkcs8(bytes[at..]) || IsSec1(bytes[at..])))
            {
                return true;
            }
        }

        return false;

        static int Next(ReadOnlySpan<byte> bytes, int at, ReadOnlySpan<byte> version) =>
            bytes[(at + 1)..].IndexOf(version) is var next and >= 0 ? at + 1 + next : -1;
    }

    /// <summary>Whether a sequence header (30 with a length of one, two or three bytes) ends just before <paramref name="at"/>.</summary>
    private static bool OpensSequence(ReadOnlySpan<byte> bytes, int at) =>
        (at >= 2 && bytes[at - 2] == 0x30 && bytes[at - 1] < 0x80)
        || (at >= 3 && bytes[at - 3] == 0x30 && bytes[at - 2] == 0x81)
        || (at >= 4 && bytes[at - 4] == 0x30 && bytes[at - 3] == 0x82);

    /// <summary>PKCS #8 from its version on: 02 01 00|01, the algorithm (a sequence that opens with an object identifier), then the key as an octet string.</summary>
    private static bool IsPkcs8(ReadOnlySpan<byte> key)
    {
        if (key.Length < 8 || key[2] > 1 || key[3] != 0x30 || key[4] >= 0x80 || key[5] != 0x06 || key[6] + 2 > key[4])
        {
            return false;
        }

        var octets = 5 + key[4];
        return octets < key.Length && key[octets] == 0x04;
    }

    /// <summary>SEC 1 from its version on: 02 01 01, the private number as an octet string of a curve's size, then the curve [0] or the public key [1].</summary>
    private static bool IsSec1(ReadOnlySpan<byte> key)
    {
        if (key.Length < 6 || key[2] != 0x01 || key[3] != 0x04 || key[4] is < 20 or > 66)
        {
            return false;
        }

        var next = 5 + key[4];
        return next < key.Length && key[next] is 0xA0 or 0xA1;
    }

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    private static byte[] Der(TestKeyPair key) => Convert.FromBase64String(key.PrivateKey);

    private static byte[] RsaPkcs8()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKey();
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

    // At least 20 bytes in hex: run together, or each with a prefix ("0x", "\x") and separators (spaces, line breaks, colons, commas).
    [GeneratedRegex(@"(?:(?:0[xX]|\\x)?[0-9A-Fa-f]{2}[\s,:;-]{0,6}){20,}")]
    private static partial Regex HexRuns();

    [GeneratedRegex(@"0[xX]|\\x")]
    private static partial Regex HexPrefix();
}
