using System.Collections.Concurrent;
using System.Globalization;
using Platform.Resources;

namespace Servers.HotUpdate;

/// <summary>One file of a published version: the address the game loads it by, its bytes and its tags.</summary>
public sealed record ContentFile(string Address, byte[] Bytes, params string[] Tags)
{
    /// <summary>A file served from the disk instead of memory (for files too large to hold); null for one in memory.</summary>
    public string? SourcePath { get; init; }

    /// <summary>A file served from the disk: it is hashed once when published and streamed whenever it is asked for.</summary>
    public static ContentFile OnDisk(string address, string path, params string[] tags) =>
        new(address, Array.Empty<byte>(), tags) { SourcePath = Path.GetFullPath(path) };

    internal (long Size, string Hash) Measure()
    {
        if (SourcePath is null)
        {
            return (Bytes.LongLength, PackageManifest.HashOf(Bytes));
        }

        using var stream = File.OpenRead(SourcePath);
        return (stream.Length, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream)));
    }
}

/// <summary>A published package version: its manifest and its files by their names on the host.</summary>
public sealed class ContentVersion
{
    internal ContentVersion(string packageName, string version, IEnumerable<ContentFile> files)
    {
        var manifest = new PackageManifest { package = packageName, version = version };
        var byName = new Dictionary<string, ContentFile>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var (size, hash) = file.Measure();

            // The hash in the name keeps files of different versions apart on the host.
            var name = $"{file.Address}_{hash[..8]}.bytes";
            manifest.files.Add(new ManifestFile { address = file.Address, file = name, size = size, hash = hash, tags = file.Tags.ToList() });
            byName[name] = file;
        }

        if (manifest.Problem() is { } problem)
        {
            throw new ArgumentException(problem, nameof(files));
        }

        Version = version;
        Manifest = manifest;
        ManifestJson = manifest.ToJson();
        Files = byName;
    }

    public string Version { get; }

    public PackageManifest Manifest { get; }

    public string ManifestJson { get; }

    /// <summary>The files by their name on the host.</summary>
    public IReadOnlyDictionary<string, ContentFile> Files { get; }

    /// <summary>The manifest entry of an address.</summary>
    public ManifestFile Entry(string address) => Manifest.Find(address) ?? throw new KeyNotFoundException(address);
}

/// <summary>
/// The resource content of one package as the content server serves it: every published version with its
/// manifest and files, and the current version. Publishing a new version makes it current; older versions stay
/// available to clients that still ask for them. Safe to change while the server answers.
/// </summary>
public sealed class ResourceContent
{
    private readonly ConcurrentDictionary<string, ContentVersion> _versions = new(StringComparer.Ordinal);
    private volatile ContentVersion? _current;

    public ResourceContent(string packageName = ResourceModule.DefaultPackageName)
    {
        PackageName = packageName;
    }

    public string PackageName { get; }

    /// <summary>The version clients are told is the newest; null before anything is published.</summary>
    public ContentVersion? Current => _current;

    /// <summary>Publishes the files as a version and makes it current.</summary>
    public ContentVersion Publish(string version, IEnumerable<ContentFile> files)
    {
        var published = new ContentVersion(PackageName, version, files);
        _versions[version] = published;
        _current = published;
        return published;
    }

    /// <summary>Publishes the files under the next free version number ("1.0.N").</summary>
    public ContentVersion PublishNext(IEnumerable<ContentFile> files)
    {
        var n = _versions.Count + 1;
        while (_versions.ContainsKey(VersionText(n)))
        {
            n++;
        }

        return Publish(VersionText(n), files);
    }

    public bool TryGetVersion(string version, out ContentVersion found) => _versions.TryGetValue(version, out found!);

    /// <summary>A file by its name on the host, from the current version first.</summary>
    public bool TryGetFile(string name, out ContentFile file)
    {
        if (_current is { } current && current.Files.TryGetValue(name, out file!))
        {
            return true;
        }

        foreach (var version in _versions.Values)
        {
            if (version.Files.TryGetValue(name, out file!))
            {
                return true;
            }
        }

        file = null!;
        return false;
    }

    private static string VersionText(int n) => "1.0." + n.ToString(CultureInfo.InvariantCulture);
}
