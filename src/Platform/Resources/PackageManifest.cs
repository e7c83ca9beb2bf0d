using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Platform.Json;

namespace Platform.Resources;

/// <summary>One file of a package version: the asset address it serves, its file name on the host, size, SHA-256 and tags.</summary>
public sealed class ManifestFile
{
    /// <summary>The address assets are loaded by (for example "GameLogic.dll").</summary>
    public string address = string.Empty;

    /// <summary>The file's name on the resource host, relative to the host URL (for example "GameLogic.dll.bytes").</summary>
    public string file = string.Empty;

    public long size;

    /// <summary>Lower-case hexadecimal SHA-256 of the file's bytes.</summary>
    public string hash = string.Empty;

    public List<string> tags = new();
}

/// <summary>
/// The manifest of one package version: every file with its size and hash. Files are checked against it when
/// they are downloaded and again whenever they are loaded, so that nothing altered on the way or on the disk is
/// used; cached files are named by their hash, never by a name that came from outside.
/// </summary>
public sealed partial class PackageManifest
{
    public string package = string.Empty;

    public string version = string.Empty;

    public List<ManifestFile> files = new();

    public string ToJson() => EngineJson.ToJson(this);

    /// <summary>The file serving an address, or null.</summary>
    public ManifestFile? Find(string address) => files.FirstOrDefault(f => string.Equals(f.address, address, StringComparison.Ordinal));

    /// <summary>Reads and checks a manifest text; the error says what is wrong with it.</summary>
    public static bool TryParse(string text, out PackageManifest manifest, out string error)
    {
        manifest = new PackageManifest();
        PackageManifest? read;
        try
        {
            read = EngineJson.FromJson<PackageManifest>(text);
        }
        catch (JsonException e)
        {
            error = "the manifest is not JSON: " + e.Message;
            return false;
        }

        if (read is null)
        {
            error = "the manifest is empty";
            return false;
        }

        error = read.Problem() ?? string.Empty;
        if (error.Length > 0)
        {
            return false;
        }

        manifest = read;
        return true;
    }

    /// <summary>What makes the manifest unusable, or null when it is sound.</summary>
    public string? Problem()
    {
        if (!IsValidVersion(version))
        {
            return "the manifest's version is not a version text";
        }

        if (string.IsNullOrEmpty(package))
        {
            return "the manifest names no package";
        }

        files ??= new List<ManifestFile>();
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in files)
        {
            if (entry is null || string.IsNullOrEmpty(entry.address) || !addresses.Add(entry.address))
            {
                return "the manifest has an empty or repeated address";
            }

            if (!IsValidHash(entry.hash) || entry.size < 0)
            {
                return $"the manifest's entry {entry.address} has no valid size and SHA-256";
            }

            if (!IsSafeRelativeName(entry.file))
            {
                return $"the manifest's entry {entry.address} names no plain relative file";
            }

            entry.tags ??= new List<string>();
        }

        return null;
    }

    /// <summary>A version text: 1 to 64 letters, digits, dots, dashes and underscores, not only dots.</summary>
    public static bool IsValidVersion(string? text) =>
        text is not null && VersionPattern().IsMatch(text) && text.Trim('.').Length > 0;

    public static bool IsValidHash(string? text) => text is not null && HashPattern().IsMatch(text);

    /// <summary>A relative name of plain segments: no root, no "." or "..", no back-slash, no empty segment.</summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 256 || name.Contains('\\') || name.Contains(':') || name.Any(char.IsControl))
        {
            return false;
        }

        return name.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");
    }

    /// <summary>Lower-case hexadecimal SHA-256 of the bytes.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Whether the bytes are the file the entry describes (size and SHA-256).</summary>
    public static bool Matches(ManifestFile entry, byte[] bytes) =>
        bytes.LongLength == entry.size && string.Equals(HashOf(bytes), entry.hash, StringComparison.Ordinal);

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex VersionPattern();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex HashPattern();
}
