using Servers.Publisher;

namespace EndToEndTests;

/// <summary>
/// The desktop program ends (killed, or at the end of its frames) while the report routes of its publisher server
/// hang; started again against the same server, now healthy, every report of the first run arrives exactly once.
/// The server runs in the test, so it outlives the program and its database holds both runs.
/// </summary>
public sealed class ReportSurvivalTests : IAsyncLifetime
{
    private static readonly string[] ReportRoutes = { PublisherRoutes.AppReport, PublisherRoutes.AdReport, PublisherRoutes.CoreReport };

    private readonly string _data = Path.Combine(Path.GetTempPath(), "desktop-reports-" + Guid.NewGuid().ToString("N"));
    private readonly PublisherServer _server = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_data);
        await _server.StartAsync(new PublisherServerOptions { DataFolder = Path.Combine(_data, "test-server") });
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        Directory.Delete(_data, recursive: true);
    }

    private string[] Args(string frames) =>
        new[] { "--headless", "--fixed-step", "--frames", frames, "--data", Path.Combine(_data, "client"), "--servers", _server.BaseUrl };

    /// <summary>The body hashes of the report posts that hung.</summary>
    private List<string> HungReports() =>
        ReportRoutes.SelectMany(route => _server.Store.Requests(route))
            .Where(r => r.Outcome == "fault" && r.Detail.StartsWith("hang ", StringComparison.Ordinal))
            .Select(r => r.Detail["hang ".Length..])
            .ToList();

    /// <summary>
    /// What stands where the report journal belongs at the start: a FIFO (opening it would wait for good) and a
    /// link to /dev/full (it takes nothing) are replaced by a file before the first report.
    /// </summary>
    [Theory]
    [InlineData(true, "nothing")]
    [InlineData(false, "nothing")]
    [InlineData(true, "a FIFO")]
    [InlineData(true, "a link to /dev/full")]
    public void Every_report_in_flight_when_the_program_ends_arrives_exactly_once_after_a_restart(bool kill, string inJournalsPlace)
    {
        foreach (var route in ReportRoutes)
        {
            _server.Faults.Set(route, PublisherFault.Hang);
        }

        var journal = Path.Combine(_data, "client", "engine-store.FailReportDatas.log");
        Directory.CreateDirectory(Path.GetDirectoryName(journal)!);
        if (inJournalsPlace == "a FIFO")
        {
            TestSupport.PlantedFiles.MakeFifo(journal);
        }
        else if (inJournalsPlace != "nothing")
        {
            File.CreateSymbolicLink(journal, "/dev/full");
        }

        // The start-up sends at least "gaid_get", "b_launch_app" and "b_entry_page"; the reports hang for 30 s, so
        // they are all still being sent when the program ends.
        var first = kill
            ? DesktopProgram.RunUntilKilled(() => HungReports().Count >= 3, Args("3000"))
            : DesktopProgram.Run(Args("300"));
        Assert.True(kill || first.ExitCode == 0, first.AllText);
        var hung = HungReports();
        Assert.True(hung.Count >= 3, first.AllText);
        Assert.Empty(_server.Store.Reports());
        Assert.True(new FileInfo(journal).LinkTarget is null && !Platform.Files.RegularFile.IsOther(journal), inJournalsPlace);

        _server.Faults.ClearAll();
        var reportsOfFirstRun = hung.Distinct().ToList();
        var second = DesktopProgram.RunUntilKilled(
            () => _server.Store.Reports().Count(r => reportsOfFirstRun.Contains(r.BodyHash)) == reportsOfFirstRun.Count,
            Args("3000"));

        var reports = _server.Store.Reports();
        foreach (var hash in reportsOfFirstRun)
        {
            Assert.Single(reports, r => r.BodyHash == hash);
        }

        Assert.Empty(_server.Store.DuplicateEventIds());
        Assert.DoesNotContain(ReportRoutes.SelectMany(route => _server.Store.Requests(route)), r => r.Outcome == "rejected");
        Assert.DoesNotContain("[Error]", second.Errors, StringComparison.Ordinal);
    }
}
