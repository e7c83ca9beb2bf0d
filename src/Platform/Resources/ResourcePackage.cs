using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform.Engine;
using Platform.Http;
using Platform.Tasks;

namespace Platform.Resources;

/// <summary>An asset of the active manifest, as listed by tag.</summary>
public sealed class TaggedAsset(string address, IReadOnlyList<string> tags)
{
    /// <summary>The location to load the asset by.</summary>
    public string Address { get; } = address;

    public IReadOnlyList<string> Tags { get; } = tags;
}

/// <summary>
/// One resource package: its play mode, its active manifest, its cache on the device and the resource hosts it
/// is updated from. On the host the package is three kinds of file under the host URL: "{package}.version" (the
/// newest version text), "{package}_{version}.json" (that version's manifest) and the files the manifest names.
/// Each manifest on the host has its signature beside it ("{package}_{version}.json.sig", <see cref="ManifestSignature"/>).
/// On the device it keeps, under its cache folder, "PackageVersion.txt" (the saved version), "Manifests/{version}.json"
/// with its ".sig", and "Files/{sha256}"; a built-in package may ship with the application (<see cref="BuiltinPackage"/>:
/// its manifest in the program's memory, its files in a folder of the cache's "Files/" layout). A manifest from the
/// host or from the cache is used only when its signature verifies under the public key the package was
/// initialised with; the built-in one is never read from the disk. Main thread.
/// </summary>
public sealed class ResourcePackage
{
    internal const string VersionFileName = "PackageVersion.txt";

    /// <summary>The longest version text answer taken.</summary>
    public const long MaxVersionBytes = 1024;

    /// <summary>The longest manifest taken (some tens of thousands of files).</summary>
    public const long MaxManifestBytes = 16L << 20;

    /// <summary>The marker of a file being written; one left by a killed write is removed when the package starts.</summary>
    private const string TemporaryMarker = ".tmp-";

    private string _mainHost = string.Empty;
    private string _fallbackHost = string.Empty;
    private string _publicKey = string.Empty;
    private readonly BuiltinPackage? _builtin;

    internal ResourcePackage(string packageName, ResourcePlayMode playMode, string cacheRoot, BuiltinPackage? builtin)
    {
        if (!PackageManifest.IsValidVersion(packageName))
        {
            throw new ArgumentException("a package name is 1 to 64 letters, digits, dots, dashes and underscores", nameof(packageName));
        }

        PackageName = packageName;
        PlayMode = playMode;
        CacheFolder = Path.Combine(cacheRoot, packageName);
        _builtin = builtin?.PackageName == packageName ? builtin : null;
        BuiltinFolder = _builtin?.Folder;
    }

    public string PackageName { get; }

    public ResourcePlayMode PlayMode { get; }

    /// <summary>The folder of this package's cache on the device.</summary>
    public string CacheFolder { get; }

    /// <summary>The folder of the files that ship with the application, if any (trusted only as its in-memory manifest describes them).</summary>
    public string? BuiltinFolder { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The manifest in use; null before one is known (a first start in host mode).</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The version of the active manifest, or the empty text.</summary>
    public string GetActiveVersion() => ActiveManifest?.version ?? string.Empty;

    /// <summary>The version saved as the package's current one, or the empty text.</summary>
    public string GetSavedVersion() => ReadSavedVersion(CacheFolder) ?? string.Empty;

    /// <summary>
    /// Initialises the package: editor simulation needs nothing; the other modes first remove what killed writes
    /// left in the cache, then take the saved manifest of the cache (when its signature verifies under
    /// <paramref name="manifestPublicKey"/>) or the built-in package's, from memory.
    /// </summary>
    public PackageInitialization Initialize(string mainHost, string fallbackHost, string manifestPublicKey = "")
    {
        _mainHost = (mainHost ?? string.Empty).TrimEnd('/');
        _fallbackHost = string.IsNullOrEmpty(fallbackHost) ? _mainHost : fallbackHost.TrimEnd('/');
        _publicKey = manifestPublicKey ?? string.Empty;
        var operation = new PackageInitialization();
        operation.Run(async () =>
        {
            if (PlayMode == ResourcePlayMode.EditorSimulation)
            {
                ActiveManifest = new PackageManifest { package = PackageName, version = "Simulate" };
            }
            else
            {
                ActiveManifest = await Task.Run(() =>
                {
                    RemoveLeftoverTemporaryFiles();
                    return LoadSavedManifest() ?? _builtin?.Manifest();
                });
                if (ActiveManifest is null && PlayMode == ResourcePlayMode.Offline)
                {
                    operation.Fail($"package {PackageName} has no built-in or cached manifest");
                    return;
                }
            }

            IsInitialized = true;
            operation.Succeed();
        });
        return operation;
    }

    /// <summary>Asks the resource host for the newest version text (offline and editor modes answer the active version).</summary>
    public VersionRequest RequestNewestVersion(bool appendTimeTicks, int timeoutSeconds)
    {
        var operation = new VersionRequest();
        operation.Run(async () =>
        {
            if (!IsRemote)
            {
                operation.PackageVersion = GetActiveVersion();
                operation.Succeed();
                return;
            }

            var path = PackageName + ".version" + (appendTimeTicks ? "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) : string.Empty);
            using var deadline = new RequestDeadline(timeoutSeconds);
            var (result, error) = await GetFromHostsAsync(path, deadline, MaxVersionBytes);
            if (result is null)
            {
                operation.Fail("package version request failed: " + error);
                return;
            }

            var version = result.Text.Trim();
            if (!PackageManifest.IsValidVersion(version))
            {
                operation.Fail("the resource host answered no version text");
                return;
            }

            operation.PackageVersion = version;
            operation.Succeed();
        });
        return operation;
    }

    /// <summary>Makes the manifest of the version the active one: from the cache when it is there, else from the host.</summary>
    public ManifestUpdate ActivateManifest(string packageVersion, bool autoSaveVersion, int timeoutSeconds)
    {
        var operation = new ManifestUpdate();
        operation.Run(async () =>
        {
            if (!PackageManifest.IsValidVersion(packageVersion))
            {
                operation.Fail("no valid package version to update the manifest to");
                return;
            }

            if (ActiveManifest?.version != packageVersion)
            {
                if (!IsRemote)
                {
                    operation.Fail($"package {PackageName} cannot change its version in {PlayMode}");
                    return;
                }

                var manifest = await Task.Run(() => LoadManifest(packageVersion));
                if (manifest is null)
                {
                    // The limit covers the manifest and its signature together, whichever hosts answer.
                    using var deadline = new RequestDeadline(timeoutSeconds);
                    var name = $"{PackageName}_{packageVersion}.json";
                    var (result, error) = await GetFromHostsAsync(name, deadline, MaxManifestBytes);
                    if (result is null)
                    {
                        operation.Fail("manifest request failed: " + error);
                        return;
                    }

                    var (signature, signatureError) = await GetFromHostsAsync(name + ManifestSignature.FileExtension, deadline, ManifestSignature.MaxTextLength);
                    if (signature is null)
                    {
                        operation.Fail("manifest signature request failed: " + signatureError);
                        return;
                    }

                    if (!await Task.Run(() => ManifestSignature.Verify(_publicKey, result.Bytes, signature.Text)))
                    {
                        operation.Fail($"the manifest {packageVersion} of {PackageName} from the resource host is not signed by the content server and is refused");
                        return;
                    }

                    if (!PackageManifest.TryParse(result.Text, out manifest, out var problem))
                    {
                        operation.Fail(problem);
                        return;
                    }

                    if (manifest.version != packageVersion || manifest.package != PackageName)
                    {
                        operation.Fail("the manifest is not the one asked for");
                        return;
                    }

                    // Kept as it came, so that its signature can be checked again at every later load.
                    var path = ManifestPath(CacheFolder, packageVersion);
                    await Task.Run(() =>
                    {
                        WriteAtomically(path, result.Bytes);
                        WriteAtomically(path + ManifestSignature.FileExtension, ManifestSignature.ToBytes(signature.Text.Trim()));
                    });
                }

                ActiveManifest = manifest;
            }

            operation.Save = () => SaveVersion(packageVersion);
            if (autoSaveVersion)
            {
                SaveVersion(packageVersion);
            }

            operation.Succeed();
        });
        return operation;
    }

    /// <summary>
    /// A downloader of every file of the active manifest that the cache does not hold. Built-in files do not count:
    /// the update keeps the cache whole for the host's version, and the built-in package stays what a start without
    /// the host (offline, or no update) runs.
    /// </summary>
    public PatchDownloader CreatePatchDownloader(int parallelDownloads, int retriesPerFile, int timeoutSeconds)
    {
        var missing = ActiveManifest is null || !IsRemote
            ? new List<ManifestFile>()
            : ActiveManifest.files.Where(f => !HasSize(CachedFilePath(f), f.size)).ToList();
        return new PatchDownloader(this, missing, parallelDownloads, retriesPerFile, timeoutSeconds);
    }

    /// <summary>Removes cached files and manifests (with their signatures) that neither the active nor the saved version uses.</summary>
    public CacheCleanup CleanUpCache()
    {
        var operation = new CacheCleanup();
        var keepHashes = new HashSet<string>(ActiveManifest?.files.Select(f => f.hash) ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
        var keepVersions = new HashSet<string>(StringComparer.Ordinal) { GetActiveVersion(), GetSavedVersion() };
        operation.Run(async () =>
        {
            operation.RemovedCount = await Task.Run(() =>
                DeleteExcept(Path.Combine(CacheFolder, "Files"), name => keepHashes.Contains(name))
                + DeleteExcept(Path.Combine(CacheFolder, "Manifests"), name => keepVersions.Contains(ManifestVersionOf(name))));
            operation.Succeed();
        });
        return operation;
    }

    /// <summary>The assets of the active manifest that carry the tag, in manifest order.</summary>
    public TaggedAsset[] FindAssetsByTag(string tag) =>
        ActiveManifest?.files.Where(f => f.tags.Contains(tag, StringComparer.Ordinal)).Select(f => new TaggedAsset(f.address, f.tags.ToArray())).ToArray()
        ?? Array.Empty<TaggedAsset>();

    /// <summary>
    /// Loads the asset at the location as a <see cref="TextAsset"/> of its file's bytes, once they match the
    /// manifest's size and SHA-256. A file not on the device is fetched first in host and web modes; a file on
    /// the device that does not match (a cached one is removed) is fetched once more in those modes, and the load
    /// fails only when that fails too.
    /// </summary>
    public AssetLoading LoadAsset(string location, Type assetType)
    {
        var loading = new AssetLoading(location ?? string.Empty);
        var watch = Stopwatch.StartNew();
        loading.Run(async () =>
        {
            var entry = ActiveManifest?.Find(loading.Location);
            if (entry is null)
            {
                loading.Fail($"asset {loading.Location} is not in package {PackageName}");
                return;
            }

            if (!assetType.IsAssignableFrom(typeof(TextAsset)))
            {
                loading.Fail($"asset {loading.Location} is not a {assetType.Name}");
                return;
            }

            var (bytes, found) = await Task.Run(() => ReadLocal(entry));
            if (bytes is null)
            {
                if (!IsRemote)
                {
                    loading.Fail(found ? IntegrityFailure(loading.Location) : $"asset {loading.Location} is not on the device");
                    return;
                }

                if (found)
                {
                    EngineLog.Warning($"resource file of {entry.address} is fetched again");
                }

                var fetch = new BundleFetch(this, entry, ResourceModule.RetriesPerFile, ResourceModule.DownloadTimeoutSeconds);
                var fetchError = await fetch.RunAsync();
                if (fetchError is not null)
                {
                    EngineLog.Error($"resource file of {entry.address} could not be fetched: {fetchError}");
                    loading.Fail(fetchError);
                    return;
                }

                var cached = CachedFilePath(entry);
                bytes = await Task.Run(() => ReadVerified(entry, cached));
                if (bytes is null)
                {
                    loading.Fail(IntegrityFailure(loading.Location));
                    return;
                }
            }

            loading.Asset = new TextAsset(entry.address, bytes);
            loading.Duration = (float)watch.Elapsed.TotalSeconds;
            loading.Succeed();
        });
        return loading;
    }

    private static string IntegrityFailure(string location) => $"asset {location} failed its integrity check and was not loaded";

    internal bool IsRemote => PlayMode is ResourcePlayMode.Host or ResourcePlayMode.Web;

    /// <summary>The URL of a manifest file on the main host (attempt 0, 2, ...) or the fallback host (attempt 1, 3, ...).</summary>
    internal string FileUrl(ManifestFile entry, int attempt) =>
        HostFor(attempt) + "/" + string.Join("/", entry.file.Split('/').Select(Uri.EscapeDataString));

    /// <summary>Where the file is on the device: the cache, else the built-in folder; null when neither has it whole.</summary>
    public string? LocalFilePath(ManifestFile entry) => LocalFilePaths(entry).FirstOrDefault();

    /// <summary>The places on the device that hold a file of the entry's size: the cache first, then the built-in folder.</summary>
    private IEnumerable<string> LocalFilePaths(ManifestFile entry)
    {
        var places = BuiltinFolder is null ? new[] { CachedFilePath(entry) } : new[] { CachedFilePath(entry), Path.Combine(BuiltinFolder, "Files", entry.hash) };
        return places.Where(path => HasSize(path, entry.size));
    }

    /// <summary>
    /// The file's bytes from the first place on the device whose copy matches the entry's size and SHA-256 (a
    /// cached copy that does not is removed, and the built-in one is tried next); whether any copy was there.
    /// </summary>
    private (byte[]? Bytes, bool Found) ReadLocal(ManifestFile entry)
    {
        var found = false;
        foreach (var path in LocalFilePaths(entry))
        {
            found = true;
            if (ReadVerified(entry, path) is { } bytes)
            {
                return (bytes, true);
            }
        }

        return (null, found);
    }

    private string CachedFilePath(ManifestFile entry) => Path.Combine(CacheFolder, "Files", entry.hash);

    /// <summary>
    /// A new temporary file in the cache's file folder for a download of the entry. A file standing where the
    /// folder belongs is removed first; what cannot be repaired raises the reason.
    /// </summary>
    internal string NewTemporaryFile(ManifestFile entry)
    {
        var folder = Path.Combine(CacheFolder, "Files");
        CacheRepair.MakeFolder(folder, CacheFolder, CacheOwner);
        return Path.Combine(folder, entry.hash + TemporaryMarker + Guid.NewGuid().ToString("N"));
    }

    /// <summary>Moves a verified download into its place in the cache; a folder standing there is removed first.</summary>
    internal void PlaceFile(ManifestFile entry, string temporary)
    {
        var path = CachedFilePath(entry);
        CacheRepair.ClearFilePlace(path, CacheOwner, "the file of " + entry.address);
        File.Move(temporary, path, overwrite: true);
    }

    private string CacheOwner => "the resource cache of " + PackageName;

    private string HostFor(int attempt) => attempt % 2 == 1 && _fallbackHost.Length > 0 ? _fallbackHost : _mainHost;

    /// <summary>The time-out of one request, however many hosts it asks, on the engine's real-time clock.</summary>
    private sealed class RequestDeadline : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();

        public RequestDeadline(int timeoutSeconds)
        {
            Passed = timeoutSeconds > 0 ? MainThreadTasks.DelayRealSeconds(timeoutSeconds, _stop.Token) : new TaskCompletionSource().Task;
        }

        /// <summary>Ends when the time-out has passed.</summary>
        public Task Passed { get; }

        public void Dispose()
        {
            _stop.Cancel();
            _stop.Dispose();
        }
    }

    /// <summary>GET of a host file from the main host, then the fallback, within the request's deadline and the answer's limit.</summary>
    private async Task<(HttpResult? Result, string Error)> GetFromHostsAsync(string path, RequestDeadline deadline, long maxBytes)
    {
        var error = string.Empty;
        var hosts = _fallbackHost.Length > 0 && _fallbackHost != _mainHost ? new[] { _mainHost, _fallbackHost } : new[] { _mainHost };
        foreach (var host in hosts)
        {
            var exchange = HttpService.Get(host + "/" + path, Timeout.InfiniteTimeSpan, maxBytes: maxBytes);
            if (await Task.WhenAny(exchange.Task, deadline.Passed) != exchange.Task)
            {
                exchange.Abort();
                return (null, HttpService.TimeoutError);
            }

            var result = await exchange.Task;
            if (result.IsSuccess)
            {
                return (result, string.Empty);
            }

            error = result.Error;
        }

        return (null, error);
    }

    /// <summary>Saves the version; a version already saved is not written again, so a read-only cache that is current still starts.</summary>
    private void SaveVersion(string version)
    {
        if (ReadSavedVersion(CacheFolder) != version)
        {
            WriteAtomically(Path.Combine(CacheFolder, VersionFileName), Encoding.UTF8.GetBytes(version));
        }
    }

    private PackageManifest? LoadSavedManifest() =>
        ReadSavedVersion(CacheFolder) is { } version ? LoadManifest(version) : null;

    /// <summary>Removes the temporary files that writes killed half-way left in the cache.</summary>
    private void RemoveLeftoverTemporaryFiles()
    {
        foreach (var folder in new[] { CacheFolder, Path.Combine(CacheFolder, "Files"), Path.Combine(CacheFolder, "Manifests") })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                foreach (var path in Directory.EnumerateFiles(folder, "*" + TemporaryMarker + "*"))
                {
                    TryDelete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"the resource cache of {PackageName} could not be tidied: {e.Message}");
            }
        }
    }

    private static string? ReadSavedVersion(string folder)
    {
        var path = Path.Combine(folder, VersionFileName);
        try
        {
            var version = File.Exists(path) ? File.ReadAllText(path).Trim() : null;
            return PackageManifest.IsValidVersion(version) ? version : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// The cached manifest of the version; one that cannot be read counts as absent, and so does one whose
    /// signature is missing or does not verify.
    /// </summary>
    private PackageManifest? LoadManifest(string version)
    {
        var path = ManifestPath(CacheFolder, version);
        byte[] bytes;
        string? signature = null;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
            var signaturePath = path + ManifestSignature.FileExtension;
            if (File.Exists(signaturePath) && new FileInfo(signaturePath).Length <= ManifestSignature.MaxTextLength)
            {
                signature = File.ReadAllText(signaturePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"resource manifest {version} of {PackageName} cannot be read: {e.Message}");
            return null;
        }

        if (!ManifestSignature.Verify(_publicKey, bytes, signature))
        {
            EngineLog.Error($"resource manifest {version} of {PackageName} in the cache is not signed by the content server and is not used");
            return null;
        }

        var text = Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0));

        if (!PackageManifest.TryParse(text, out var manifest, out var problem) || manifest.version != version || manifest.package != PackageName)
        {
            EngineLog.Error($"resource manifest {version} of {PackageName} is damaged and is ignored: {problem}");
            return null;
        }

        return manifest;
    }

    internal static string ManifestPath(string folder, string version) => Path.Combine(folder, "Manifests", version + ".json");

    /// <summary>The version a file of the manifest folder belongs to: "{version}.json" and its "{version}.json.sig".</summary>
    private static string ManifestVersionOf(string fileName) =>
        Path.GetFileNameWithoutExtension(fileName.EndsWith(ManifestSignature.FileExtension, StringComparison.Ordinal) ? fileName[..^ManifestSignature.FileExtension.Length] : fileName);

    private byte[]? ReadVerified(ManifestFile entry, string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"resource file of {entry.address} cannot be read: {e.Message}");
            return null;
        }

        if (PackageManifest.Matches(entry, bytes))
        {
            return bytes;
        }

        EngineLog.Error($"resource file of {entry.address} does not match its manifest (size or SHA-256) and is not used");
        if (path.StartsWith(CacheFolder, StringComparison.Ordinal))
        {
            TryDelete(path);
        }

        return null;
    }

    private static bool HasSize(string path, long size)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == size;
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + TemporaryMarker + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            TryDelete(temporary);
        }
    }

    private static int DeleteExcept(string folder, Func<string, bool> keep)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            if (!keep(Path.GetFileName(path)) && TryDelete(path))
            {
                removed++;
            }
        }

        return removed;
    }

    internal static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
