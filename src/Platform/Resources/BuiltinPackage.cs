namespace Platform.Resources;

/// <summary>
/// What ships with the application for one package: its manifest, which is part of the program and is held in
/// memory only, and its files, laid out under the built-in root in the cache's layout ("{package}/Files/{sha256}").
/// The resource module takes it through <see cref="ResourceModule.Builtin"/>: the manifest when the cache has none
/// of its own, the files when the cache does not hold them, each checked against this manifest every time it is
/// loaded. Nothing on the disk says what the built-in package is, so nothing put there can change it.
/// </summary>
public sealed class BuiltinPackage
{
    private readonly string _manifestJson;

    private BuiltinPackage(string root, PackageManifest manifest)
    {
        Root = root;
        PackageName = manifest.package;
        Version = manifest.version;
        _manifestJson = manifest.ToJson();
    }

    /// <summary>The built-in root: the folder of every built-in package's files.</summary>
    public string Root { get; }

    public string PackageName { get; }

    public string Version { get; }

    /// <summary>The folder of this package's files.</summary>
    public string Folder => Path.Combine(Root, PackageName);

    /// <summary>A copy of the manifest, as the program holds it.</summary>
    public PackageManifest Manifest()
    {
        PackageManifest.TryParse(_manifestJson, out var manifest, out _);
        return manifest;
    }

    /// <summary>
    /// Lays out every file the manifest names under its hash and answers the package. A file already there with
    /// the manifest's size and hash is kept; anything else is written anew, atomically. What stands in the way is
    /// removed first, as in the cache: a file where a folder belongs, a folder where a file belongs. Manifests and
    /// saved versions that earlier builds laid out beside the files are removed, as they are no longer read.
    /// </summary>
    public static BuiltinPackage Write(string builtinRoot, PackageManifest manifest, Func<ManifestFile, byte[]> bytesOf)
    {
        ArgumentException.ThrowIfNullOrEmpty(builtinRoot);
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(bytesOf);
        if (manifest.Problem() is { } problem)
        {
            throw new ArgumentException(problem, nameof(manifest));
        }

        var package = new BuiltinPackage(builtinRoot, manifest);
        var files = Path.Combine(package.Folder, "Files");
        foreach (var entry in manifest.files)
        {
            var path = Path.Combine(files, entry.hash);
            if (CacheRepair.IsFile(path, entry))
            {
                continue;
            }

            var bytes = bytesOf(entry);
            if (!PackageManifest.Matches(entry, bytes))
            {
                throw new ArgumentException($"the bytes of {entry.address} do not match the manifest", nameof(bytesOf));
            }

            var owner = $"the built-in folder of {package.PackageName}";
            CacheRepair.MakeFolder(files, builtinRoot, owner);
            CacheRepair.ClearFilePlace(path, owner, "the file of " + entry.address);
            ResourcePackage.WriteAtomically(path, bytes);
        }

        ResourcePackage.TryDelete(ResourcePackage.ManifestPath(package.Folder, manifest.version));
        ResourcePackage.TryDelete(Path.Combine(package.Folder, ResourcePackage.VersionFileName));
        return package;
    }
}
