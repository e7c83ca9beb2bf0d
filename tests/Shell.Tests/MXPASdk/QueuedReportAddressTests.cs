using MXPASdk;
using Shell;

namespace ShellTests.MXPASdk;

/// <summary>
/// A queued report of the publisher's report families goes to its family's route on the publisher server the run
/// is configured with; a report for any other address is posted where it was made for.
/// </summary>
[Collection("Engine")]
public sealed class QueuedReportAddressTests : IDisposable
{
    public QueuedReportAddressTests()
    {
        ShellRuntime.ResetForTests();
    }

    public void Dispose()
    {
        ShellRuntime.ResetForTests();
    }

    [Theory]
    [InlineData("http://127.0.0.1:40001/network", "http://127.0.0.1:40002", "http://127.0.0.1:40002/network")]
    [InlineData("http://127.0.0.1:40001/craunch", "https://sdk.example", "https://sdk.example/craunch")]
    [InlineData("http://user:secret@old.example/recultivating", "http://[::1]:40002", "http://[::1]:40002/recultivating")]
    [InlineData("http://127.0.0.1:40001/network", "http://127.0.0.1:40002/", "http://127.0.0.1:40002/network")]
    [InlineData("http://127.0.0.1:40001/network", "not an origin", "not an origin/network")]
    // A publisher server behind a path: the report's route follows the configured server's path, whichever path the run that made it used.
    [InlineData("http://127.0.0.1:40001/network", "https://sdk.example/base", "https://sdk.example/base/network")]
    [InlineData("https://sdk.example/base/recultivating", "http://127.0.0.1:40002", "http://127.0.0.1:40002/recultivating")]
    [InlineData("https://old.example/one/craunch", "https://new.example/two/", "https://new.example/two/craunch")]
    // Addresses game code gave the sender: no report route of the publisher, so they stay as made.
    [InlineData("https://old.example:8443/exotic/c_l?pkg=com.fernhollowapp.tornvale", "http://127.0.0.1:40002", "https://old.example:8443/exotic/c_l?pkg=com.fernhollowapp.tornvale")]
    [InlineData("https://analytics.example/game/events", "http://127.0.0.1:40002", "https://analytics.example/game/events")]
    [InlineData("https://analytics.example/network?tag=1", "http://127.0.0.1:40002", "https://analytics.example/network?tag=1")]
    [InlineData("https://analytics.example/network#top", "http://127.0.0.1:40002", "https://analytics.example/network#top")]
    [InlineData("http://127.0.0.1:40001/networks", "http://127.0.0.1:40002", "http://127.0.0.1:40001/networks")]
    [InlineData("http://127.0.0.1:40001/network/more", "http://127.0.0.1:40002", "http://127.0.0.1:40001/network/more")]
    [InlineData("ftp://old.example/network", "http://127.0.0.1:40002", "ftp://old.example/network")]
    [InlineData("/network", "http://127.0.0.1:40002", "/network")]
    [InlineData("", "http://127.0.0.1:40002", "")]
    [InlineData(null, "http://127.0.0.1:40002", "")]
    public void Only_the_publishers_report_routes_follow_the_configured_publisher_server(string? stored, string origin, string expected)
    {
        ShellSettings.SdkServerOrigin = origin;

        Assert.Equal(expected, FailReportManager.CurrentAddress(stored));
    }
}
