using MXPASdk;

namespace Desktop;

/// <summary>
/// The program's last frames, after the window has gone: frames go on without drawing until the reports made on
/// the way out have been answered, for at most <see cref="DesktopApp.ExitGraceSeconds"/>; a report still unsent then
/// is left to the failed-report queue. Only report exchanges are waited for: a download or any other request still
/// open is given up with the process.
/// </summary>
public static class ExitGrace
{
    /// <summary>Whether an exchange's address is one of the publisher SDK's reports (app, ad or core log, also a resend).</summary>
    public static bool IsReport(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Under(url, MXPASdkMgr.APP_REPORT_URL) || Under(url, MXPASdkMgr.AD_REPORT_URL) || Under(url, MXPASdkMgr.CORE_REPORT_URL);
    }

    /// <summary>
    /// Runs frames (<paramref name="step"/> with the seconds since the previous one, then <paramref name="rest"/>)
    /// until two frames in a row end without an open report exchange, or <paramref name="limitSeconds"/> have passed
    /// on <paramref name="elapsedSeconds"/>. Answers the number of frames run.
    /// </summary>
    public static int Run(Func<double> elapsedSeconds, Action<float> step, Action rest, Func<int> openReports, double limitSeconds)
    {
        ArgumentNullException.ThrowIfNull(elapsedSeconds);
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(rest);
        ArgumentNullException.ThrowIfNull(openReports);
        var previous = elapsedSeconds();
        var started = previous;
        var frames = 0;
        // Two frames in a row without an open report: an answer handed over in the first may start another post.
        for (var idle = 0; idle < 2 && elapsedSeconds() - started < limitSeconds;)
        {
            var now = elapsedSeconds();
            step((float)(now - previous));
            previous = now;
            frames++;
            idle = openReports() == 0 ? idle + 1 : 0;
            rest();
        }

        return frames;
    }

    private static bool Under(string url, string route) =>
        route.Length > 0 && url.StartsWith(route, StringComparison.Ordinal) && (url.Length == route.Length || url[route.Length] is '?' or '#');
}
