using Platform.Engine;

namespace Platform.Framework;

/// <summary>
/// The framework's global settings: values that come with the build's settings data rather than from the
/// device's settings store. Held in memory; the program may replace them at start (for example with the
/// origin of a server it started itself). Main thread.
/// </summary>
public static class GlobalSettings
{
    /// <summary>The build's default base address of the hot-update server.</summary>
    public const string DefaultServerURL = "http://127.0.0.1:5183";

    /// <summary>The build's user-agreement page; it already carries its query (the package name).</summary>
    public const string DefaultUserAgreementURL = "https://legal.fernhollowapp.example/tornvale/user-agreement.html?package_name=com.fernhollowapp.tornvale";

    /// <summary>The build's privacy page; it already carries its query (the package name).</summary>
    public const string DefaultPrivacyURL = "https://legal.fernhollowapp.example/tornvale/privacy.html?package_name=com.fernhollowapp.tornvale";

    /// <summary>The base address of the hot-update server (scheme, host and port, no trailing slash).</summary>
    public static string ServerURL { get; set; } = DefaultServerURL;

    /// <summary>The address of the user-agreement page, ending in a query string.</summary>
    public static string UserAgreementURL { get; set; } = DefaultUserAgreementURL;

    /// <summary>The address of the privacy page, ending in a query string.</summary>
    public static string PrivacyURL { get; set; } = DefaultPrivacyURL;

    /// <summary>The build is an online build (the framework's online flag); always on.</summary>
    public static bool IsOnline => true;

    /// <summary>The game's version as the framework reports it: the application's version text.</summary>
    public static string GameVersion => AppInfo.Version;

    internal static void ResetForTests()
    {
        ServerURL = DefaultServerURL;
        UserAgreementURL = DefaultUserAgreementURL;
        PrivacyURL = DefaultPrivacyURL;
    }
}
