using System.Net;
using System.Net.Sockets;
using Servers;
using Servers.Publisher;
using TestSupport;

namespace ServersTests;

/// <summary>What a server start refuses, in words that name the path or address to mend: records another server holds, damaged records, addresses it cannot listen on.</summary>
public sealed class ServerStartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("server-start-").FullName;

    private string Records => Path.Combine(_folder, ReportStore.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_records_folder_is_kept_by_one_store_at_a_time_and_is_free_again_once_that_store_is_closed()
    {
        using (var first = new ReportStore(_folder))
        {
            first.AddRequest("/network", "accepted", string.Empty, DateTimeOffset.UnixEpoch);

            var refused = Assert.Throws<ReportStoreException>(() => new ReportStore(_folder));

            Assert.Equal($"the folder {_folder} is in use by another running program (it holds {ReportStore.LockFileName}): stop that program or choose another folder", refused.Message);
        }

        using var next = new ReportStore(_folder);
        Assert.Single(next.Requests());
    }

    public static TheoryData<string, byte[]> DamagedRecords() => new()
    {
        { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray() },
        { "a text", "reports: none\n"u8.ToArray() },
        { "a database header over garbage", "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xA5, 4080)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void Damaged_records_are_refused_naming_the_file_and_what_to_do_and_are_left_as_they_were(string what, byte[] content)
    {
        File.WriteAllBytes(Records, content);

        var refused = Assert.Throws<ReportStoreException>(() => new ReportStore(_folder));

        Assert.StartsWith($"the publisher server's records {Records} are damaged (SQLite Error ", refused.Message, StringComparison.Ordinal);
        Assert.EndsWith("move publisher.sqlite (with any publisher.sqlite-wal and -shm beside it) aside, or delete it, to start with empty records", refused.Message, StringComparison.Ordinal);
        Assert.True(content.SequenceEqual(File.ReadAllBytes(Records)), what + ": the records were changed");
        // The refused store let go of the folder: with the file moved aside the next one starts empty.
        File.Move(Records, Records + ".damaged");
        using var fresh = new ReportStore(_folder);
        Assert.Empty(fresh.Requests());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_records_folder_the_database_its_write_ahead_log_and_shared_memory_and_the_lock_are_the_owner_s_alone()
    {
        var folder = Path.Combine(_folder, "made", "records");
        using var store = new ReportStore(folder);
        store.AddReport("/report", "b_launch_app", "{}", "e-1", "hash", DateTimeOffset.UnixEpoch);

        Assert.Equal("700", PlantedFiles.Mode(folder));
        Assert.Equal("700", PlantedFiles.Mode(Path.GetDirectoryName(folder)!));
        foreach (var file in new[] { ReportStore.FileName, ReportStore.FileName + "-wal", ReportStore.FileName + "-shm", ReportStore.LockFileName })
        {
            Assert.Equal((file, "600"), (file, PlantedFiles.Mode(Path.Combine(folder, file))));
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Records_an_earlier_version_left_readable_by_others_are_made_the_owner_s_alone_and_their_folder_keeps_its_mode()
    {
        // What a run killed while its records were open leaves: the database, its write-ahead log and shared memory, the lock.
        var killed = Path.Combine(_folder, "killed");
        Directory.CreateDirectory(killed);
        using (var running = new ReportStore(_folder))
        {
            running.AddReport("/report", "b_launch_app", "{}", "e-1", "hash", DateTimeOffset.UnixEpoch);
            foreach (var file in new[] { ReportStore.FileName, ReportStore.FileName + "-wal", ReportStore.FileName + "-shm" })
            {
                File.Copy(Path.Combine(_folder, file), Path.Combine(killed, file));
            }
        }

        File.WriteAllBytes(Path.Combine(killed, ReportStore.LockFileName), []);

        var table = new (string File, string Before, string After)[]
        {
            (ReportStore.FileName, "644", "600"),
            (ReportStore.FileName + "-wal", "644", "600"),
            (ReportStore.FileName + "-shm", "664", "600"),
            (ReportStore.LockFileName, "666", "600"),
            (".", "750", "750"),
        };
        foreach (var (file, before, _) in table)
        {
            File.SetUnixFileMode(Path.Combine(killed, file), (UnixFileMode)Convert.ToInt32(before, 8));
        }

        using var store = new ReportStore(killed);

        Assert.Equal(table.Select(t => (t.File, t.After)), table.Select(t => (t.File, PlantedFiles.Mode(Path.Combine(killed, t.File)))));
        Assert.Equal("e-1", Assert.Single(store.Reports()).EventId);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_is_one_line_naming_the_folder()
    {
        Directory.CreateDirectory(Path.Combine(_folder, ReportStore.LockFileName));

        var refused = Assert.Throws<ReportStoreException>(() => new ReportStore(_folder));

        Assert.StartsWith($"the folder {_folder} cannot be locked for this run ({Path.Combine(_folder, ReportStore.LockFileName)}): ", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void A_records_folder_that_cannot_be_made_names_it()
    {
        var folder = Path.Combine(Records, "under-a-file");
        File.WriteAllText(Records, string.Empty);

        var refused = Assert.Throws<ReportStoreException>(() => new ReportStore(folder));

        Assert.StartsWith($"the records folder {folder} cannot be made: ", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("notaurl")]
    [InlineData("taken")]
    [InlineData("https://127.0.0.1:0")]
    public async Task A_server_that_cannot_listen_names_its_address_and_lets_go_of_its_records(string address)
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        if (address == "taken")
        {
            address = "http://127.0.0.1:" + ((IPEndPoint)holder.LocalEndpoint).Port;
        }

        await using (var server = new PublisherServer())
        {
            var refused = await Assert.ThrowsAsync<ListenFailedException>(() => server.StartAsync(new PublisherServerOptions { DataFolder = _folder, Urls = new[] { address } }));

            Assert.StartsWith($"cannot listen on {address}: ", refused.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', refused.Message);
        }

        using var next = new ReportStore(_folder);
    }
}
