using System.Text.RegularExpressions;

namespace Platform.Engine;

/// <summary>
/// Web addresses as the programs show them in logs and on the console: never with the user name and password an
/// address may carry ("http://user:password@host/"), wherever the address came from (settings, the environment,
/// the command line, a server's answer). The engine log takes them out of every line it passes.
/// </summary>
public static partial class LogAddresses
{
    /// <summary>The address without its user name and password.</summary>
    public static Uri WithoutUserInfo(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return !uri.IsAbsoluteUri || uri.UserInfo.Length == 0 ? uri : new UriBuilder(uri) { UserName = string.Empty, Password = string.Empty }.Uri;
    }

    /// <summary>The address for a log line: without user name and password, and cut before its query and fragment, which carry signed parameters and device ids.</summary>
    public static string ForLog(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var text = Scrub(url);
        var cut = text.IndexOfAny(['?', '#']);
        return cut < 0 ? text : text[..cut];
    }

    /// <summary>The text with the user name and password taken out of every address in it ("scheme://user:password@" becomes "scheme://").</summary>
    public static string Scrub(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains('@') ? UserInfo().Replace(text, "$1") : text;
    }

    /// <summary>Whether an address in the text carries a user name or password ("scheme://user:password@").</summary>
    public static bool HasUserInfo(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains('@') && UserInfo().IsMatch(text);
    }

    // A scheme, "//", then the user part up to the authority's last "@": no "/", "?", "#" or space in it.
    [GeneratedRegex(@"(\b[A-Za-z][A-Za-z0-9+.\-]*://)[^/?#\s]*@")]
    private static partial Regex UserInfo();
}
