using System.Text;

namespace Platform.Resources;

/// <summary>
/// Lays out what ships with the application for one package: its built-in folder under the built-in root, in
/// the cache's layout ("PackageVersion.txt", "Manifests/{version}.json", "Files/{sha256}"). The resource module
/// reads it through <see cref="ResourceModule.BuiltinRoot"/> when the cache has no manifest of its own, and
/// checks every file against the manifest each time it is loaded, as it does cached files.
/// </summary>
public static class BuiltinPackage
{
    /// <summary>
    /// Writes the manifest as the package's version and every file it names under its hash. A file already there
    /// with the manifest's size and hash is kept; anything else is written anew, atomically.
    /// </summary>
    public static void Write(string builtinRoot, PackageManifest manifest, Func<ManifestFile, byte[]> bytesOf)
    {
        ArgumentException.ThrowIfNullOrEmpty(builtinRoot);
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(bytesOf);
        if (manifest.Problem() is { } problem)
        {
            throw new ArgumentException(problem, nameof(manifest));
        }

        var folder = Path.Combine(builtinRoot, manifest.package);
        foreach (var entry in manifest.files)
        {
            var path = Path.Combine(folder, "Files", entry.hash);
            if (File.Exists(path) && PackageManifest.Matches(entry, File.ReadAllBytes(path)))
            {
                continue;
            }

            var bytes = bytesOf(entry);
            if (!PackageManifest.Matches(entry, bytes))
            {
                throw new ArgumentException($"the bytes of {entry.address} do not match the manifest", nameof(bytesOf));
            }

            ResourcePackage.WriteAtomically(path, bytes);
        }

        ResourcePackage.WriteAtomically(ResourcePackage.ManifestPath(folder, manifest.version), Encoding.UTF8.GetBytes(manifest.ToJson()));
        ResourcePackage.WriteAtomically(Path.Combine(folder, ResourcePackage.VersionFileName), Encoding.UTF8.GetBytes(manifest.version));
    }
}
