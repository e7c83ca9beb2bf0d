using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform.Engine;
using Platform.Http;
using Platform.Tasks;

namespace Platform.Resources;

/// <summary>An asset of the active manifest, as listed by tag.</summary>
public sealed class AssetInfo(string address, IReadOnlyList<string> tags)
{
    /// <summary>The location to load the asset by.</summary>
    public string Address { get; } = address;

    public IReadOnlyList<string> Tags { get; } = tags;
}

/// <summary>
/// One resource package: its play mode, its active manifest, its cache on the device and the resource hosts it
/// is updated from. On the host the package is three kinds of file under the host URL: "{package}.version" (the
/// newest version text), "{package}_{version}.json" (that version's manifest) and the files the manifest names.
/// On the device it keeps, under its cache folder, "PackageVersion.txt" (the saved version), "Manifests/{version}.json"
/// and "Files/{sha256}"; a built-in folder of the same layout may ship with the application. Main thread.
/// </summary>
public sealed class ResourcePackage
{
    internal const string VersionFileName = "PackageVersion.txt";

    private string _mainHost = string.Empty;
    private string _fallbackHost = string.Empty;

    internal ResourcePackage(string packageName, EPlayMode playMode, string cacheRoot, string? builtinRoot)
    {
        if (!PackageManifest.IsValidVersion(packageName))
        {
            throw new ArgumentException("a package name is 1 to 64 letters, digits, dots, dashes and underscores", nameof(packageName));
        }

        PackageName = packageName;
        PlayMode = playMode;
        CacheFolder = Path.Combine(cacheRoot, packageName);
        BuiltinFolder = string.IsNullOrEmpty(builtinRoot) ? null : Path.Combine(builtinRoot, packageName);
    }

    public string PackageName { get; }

    public EPlayMode PlayMode { get; }

    /// <summary>The folder of this package's cache on the device.</summary>
    public string CacheFolder { get; }

    /// <summary>The folder of the files that ship with the application, if any.</summary>
    public string? BuiltinFolder { get; }

    public bool InitializeSucceed { get; private set; }

    /// <summary>The manifest in use; null before one is known (a first start in host mode).</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    /// <summary>The version of the active manifest, or the empty text.</summary>
    public string GetPackageVersion() => ActiveManifest?.version ?? string.Empty;

    /// <summary>The version saved as the package's current one, or the empty text.</summary>
    public string GetSavedPackageVersion() => ReadSavedVersion(CacheFolder) ?? string.Empty;

    /// <summary>Initialises the package: editor simulation needs nothing; the other modes take the saved or built-in manifest.</summary>
    public InitializationOperation InitializeAsync(string mainHost, string fallbackHost)
    {
        _mainHost = (mainHost ?? string.Empty).TrimEnd('/');
        _fallbackHost = string.IsNullOrEmpty(fallbackHost) ? _mainHost : fallbackHost.TrimEnd('/');
        var operation = new InitializationOperation();
        operation.Run(async () =>
        {
            if (PlayMode == EPlayMode.EditorSimulateMode)
            {
                ActiveManifest = new PackageManifest { package = PackageName, version = "Simulate" };
            }
            else
            {
                ActiveManifest = await Task.Run(() => LoadSavedManifest(CacheFolder) ?? (BuiltinFolder is null ? null : LoadSavedManifest(BuiltinFolder)));
                if (ActiveManifest is null && PlayMode == EPlayMode.OfflinePlayMode)
                {
                    operation.Fail($"package {PackageName} has no built-in or cached manifest");
                    return;
                }
            }

            InitializeSucceed = true;
            operation.Succeed();
        });
        return operation;
    }

    /// <summary>Asks the resource host for the newest version text (offline and editor modes answer the active version).</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks, int timeoutSeconds)
    {
        var operation = new RequestPackageVersionOperation();
        operation.Run(async () =>
        {
            if (!IsRemote)
            {
                operation.PackageVersion = GetPackageVersion();
                operation.Succeed();
                return;
            }

            var path = PackageName + ".version" + (appendTimeTicks ? "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) : string.Empty);
            var (result, error) = await GetFromHostsAsync(path, timeoutSeconds);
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
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion, int timeoutSeconds)
    {
        var operation = new UpdatePackageManifestOperation();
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

                var manifest = await Task.Run(() => LoadManifest(CacheFolder, packageVersion));
                if (manifest is null)
                {
                    var (result, error) = await GetFromHostsAsync($"{PackageName}_{packageVersion}.json", timeoutSeconds);
                    if (result is null)
                    {
                        operation.Fail("manifest request failed: " + error);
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

                    var text = manifest.ToJson();
                    await Task.Run(() => WriteAtomically(ManifestPath(CacheFolder, packageVersion), Encoding.UTF8.GetBytes(text)));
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
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds)
    {
        var missing = ActiveManifest is null || !IsRemote
            ? new List<ManifestFile>()
            : ActiveManifest.files.Where(f => !HasSize(Path.Combine(CacheFolder, "Files", f.hash), f.size)).ToList();
        return new ResourceDownloaderOperation(this, missing, downloadingMaxNumber, failedTryAgain, timeoutSeconds);
    }

    /// <summary>Removes cached files and manifests that neither the active nor the saved version uses.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var operation = new ClearUnusedCacheFilesOperation();
        var keepHashes = new HashSet<string>(ActiveManifest?.files.Select(f => f.hash) ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
        var keepVersions = new HashSet<string>(StringComparer.Ordinal) { GetPackageVersion(), GetSavedPackageVersion() };
        operation.Run(async () =>
        {
            operation.RemovedCount = await Task.Run(() =>
                DeleteExcept(Path.Combine(CacheFolder, "Files"), name => keepHashes.Contains(name))
                + DeleteExcept(Path.Combine(CacheFolder, "Manifests"), name => keepVersions.Contains(Path.GetFileNameWithoutExtension(name))));
            operation.Succeed();
        });
        return operation;
    }

    /// <summary>The assets of the active manifest that carry the tag, in manifest order.</summary>
    public AssetInfo[] GetAssetInfos(string tag) =>
        ActiveManifest?.files.Where(f => f.tags.Contains(tag, StringComparer.Ordinal)).Select(f => new AssetInfo(f.address, f.tags.ToArray())).ToArray()
        ?? Array.Empty<AssetInfo>();

    /// <summary>
    /// Loads the asset at the location as a <see cref="TextAsset"/> of its file's bytes, once they match the
    /// manifest's size and SHA-256. A cached file that does not match is removed and the load fails; a file not
    /// on the device is fetched first in host and web modes.
    /// </summary>
    public AssetHandle LoadAssetAsync(string location, Type assetType)
    {
        var handle = new AssetHandle(location ?? string.Empty);
        var watch = Stopwatch.StartNew();
        handle.Run(async () =>
        {
            var entry = ActiveManifest?.Find(handle.Location);
            if (entry is null)
            {
                handle.Fail($"asset {handle.Location} is not in package {PackageName}");
                return;
            }

            if (!assetType.IsAssignableFrom(typeof(TextAsset)))
            {
                handle.Fail($"asset {handle.Location} is not a {assetType.Name}");
                return;
            }

            if (LocalFilePath(entry) is null)
            {
                if (!IsRemote)
                {
                    handle.Fail($"asset {handle.Location} is not on the device");
                    return;
                }

                var fetch = new BundleFetch(this, entry, ResourceModule.FailedTryAgain, ResourceModule.DownloadTimeoutSeconds);
                var fetchError = await fetch.RunAsync();
                if (fetchError is not null)
                {
                    handle.Fail(fetchError);
                    return;
                }
            }

            var path = LocalFilePath(entry);
            var bytes = path is null ? null : await Task.Run(() => ReadVerified(entry, path));
            if (bytes is null)
            {
                handle.Fail($"asset {handle.Location} failed its integrity check and was not loaded");
                return;
            }

            handle.AssetObject = new TextAsset(entry.address, bytes);
            handle.Duration = (float)watch.Elapsed.TotalSeconds;
            handle.Succeed();
        });
        return handle;
    }

    internal bool IsRemote => PlayMode is EPlayMode.HostPlayMode or EPlayMode.WebPlayMode;

    /// <summary>The URL of a manifest file on the main host (attempt 0, 2, ...) or the fallback host (attempt 1, 3, ...).</summary>
    internal string FileUrl(ManifestFile entry, int attempt) =>
        HostFor(attempt) + "/" + string.Join("/", entry.file.Split('/').Select(Uri.EscapeDataString));

    /// <summary>Where the file is on the device: the cache, else the built-in folder; null when neither has it whole.</summary>
    public string? LocalFilePath(ManifestFile entry)
    {
        var cached = Path.Combine(CacheFolder, "Files", entry.hash);
        if (HasSize(cached, entry.size))
        {
            return cached;
        }

        if (BuiltinFolder is not null)
        {
            var builtin = Path.Combine(BuiltinFolder, "Files", entry.hash);
            if (HasSize(builtin, entry.size))
            {
                return builtin;
            }
        }

        return null;
    }

    /// <summary>Stores verified bytes in the cache under their hash.</summary>
    internal void StoreFile(ManifestFile entry, byte[] bytes) => WriteAtomically(Path.Combine(CacheFolder, "Files", entry.hash), bytes);

    private string HostFor(int attempt) => attempt % 2 == 1 && _fallbackHost.Length > 0 ? _fallbackHost : _mainHost;

    /// <summary>GET of a host file from the main host, then the fallback; the time-out runs on the engine's real-time clock.</summary>
    private async Task<(HttpResult? Result, string Error)> GetFromHostsAsync(string path, int timeoutSeconds)
    {
        var error = string.Empty;
        var hosts = _fallbackHost.Length > 0 && _fallbackHost != _mainHost ? new[] { _mainHost, _fallbackHost } : new[] { _mainHost };
        foreach (var host in hosts)
        {
            var exchange = HttpService.Get(host + "/" + path, Timeout.InfiniteTimeSpan);
            using var stopWaiting = new CancellationTokenSource();
            var deadline = timeoutSeconds > 0 ? MainThreadTasks.DelayRealSeconds(timeoutSeconds, stopWaiting.Token) : new TaskCompletionSource().Task;
            if (await Task.WhenAny(exchange.Task, deadline) != exchange.Task)
            {
                exchange.Abort();
                error = HttpService.TimeoutError;
                continue;
            }

            stopWaiting.Cancel();
            var result = await exchange.Task;
            if (result.IsSuccess)
            {
                return (result, string.Empty);
            }

            error = result.Error;
        }

        return (null, error);
    }

    private void SaveVersion(string version) => WriteAtomically(Path.Combine(CacheFolder, VersionFileName), Encoding.UTF8.GetBytes(version));

    private PackageManifest? LoadSavedManifest(string folder) =>
        ReadSavedVersion(folder) is { } version ? LoadManifest(folder, version) : null;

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

    /// <summary>A stored manifest of the version; one that cannot be read counts as absent.</summary>
    private PackageManifest? LoadManifest(string folder, string version)
    {
        var path = ManifestPath(folder, version);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            EngineLog.Error($"resource manifest {version} of {PackageName} cannot be read: {e.Message}");
            return null;
        }

        if (!PackageManifest.TryParse(text, out var manifest, out var problem) || manifest.version != version || manifest.package != PackageName)
        {
            EngineLog.Error($"resource manifest {version} of {PackageName} is damaged and is ignored: {problem}");
            return null;
        }

        return manifest;
    }

    internal static string ManifestPath(string folder, string version) => Path.Combine(folder, "Manifests", version + ".json");

    private byte[]? ReadVerified(ManifestFile entry, string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            EngineLog.Error($"resource file of {entry.address} cannot be read: {e.Message}");
            return null;
        }

        if (PackageManifest.Matches(entry, bytes))
        {
            return bytes;
        }

        EngineLog.Error($"resource file of {entry.address} does not match its manifest and is not used");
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
        var temporary = path + ".tmp-" + Guid.NewGuid().ToString("N");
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

    private static bool TryDelete(string path)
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
