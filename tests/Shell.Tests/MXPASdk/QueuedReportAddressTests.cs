using MXPASdk;
using Shell;

namespace ShellTests.MXPASdk;

/// <summary>A queued report keeps its route (path and query) and goes to the publisher server the run is configured with.</summary>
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
    [InlineData("https://old.example:8443/exotic/c_l?pkg=com.fernhollowapp.tornvale", "http://127.0.0.1:40002", "http://127.0.0.1:40002/exotic/c_l?pkg=com.fernhollowapp.tornvale")]
    [InlineData("http://user:secret@old.example/recultivating", "http://[::1]:40002", "http://[::1]:40002/recultivating")]
    [InlineData("http://127.0.0.1:40001/network", "http://127.0.0.1:40002/", "http://127.0.0.1:40002/network")]
    [InlineData("http://127.0.0.1:40001/network", "not an origin", "not an origin/network")]
    // A publisher server behind a path: the report's route follows the configured server's path, whichever path the run that made it used.
    [InlineData("http://127.0.0.1:40001/network", "https://sdk.example/base", "https://sdk.example/base/network")]
    [InlineData("https://sdk.example/base/recultivating", "http://127.0.0.1:40002", "http://127.0.0.1:40002/recultivating")]
    [InlineData("https://old.example/one/craunch", "https://new.example/two/", "https://new.example/two/craunch")]
    [InlineData("https://old.example:8443/exotic/c_l?pkg=com.fernhollowapp.tornvale", "https://new.example/two", "https://new.example/two/exotic/c_l?pkg=com.fernhollowapp.tornvale")]
    [InlineData("ftp://old.example/network", "http://127.0.0.1:40002", "ftp://old.example/network")]
    [InlineData("/network", "http://127.0.0.1:40002", "/network")]
    [InlineData("", "http://127.0.0.1:40002", "")]
    [InlineData(null, "http://127.0.0.1:40002", "")]
    public void Only_the_origin_follows_the_configured_publisher_server(string? stored, string origin, string expected)
    {
        ShellSettings.SdkServerOrigin = origin;

        Assert.Equal(expected, FailReportManager.CurrentAddress(stored));
    }
}
