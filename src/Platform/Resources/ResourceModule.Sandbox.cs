using Platform.Engine;

namespace Platform.Resources;

public static partial class ResourceModule
{
    /// <summary>
    /// Deletes what the package has downloaded (its cache folder, the sandbox) and forgets the package, so the
    /// next use starts from the files that ship with the application. A folder that cannot be deleted is logged.
    /// </summary>
    public static void ClearSandbox(string packageName = "")
    {
        var package = GetPackage(packageName);
        Packages.Remove(package.PackageName);
        try
        {
            if (Directory.Exists(package.CacheFolder))
            {
                Directory.Delete(package.CacheFolder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the resource cache of {package.PackageName} could not be cleared: {e.Message}");
        }
    }
}
