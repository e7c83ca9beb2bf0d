using System.Security.Cryptography;
using Platform.Resources;
using Servers.HotUpdate;

namespace ServersTests.HotUpdate;

/// <summary>
/// A test that writes and moves some hundreds of megabytes: it runs when TORNVALE_LARGE_TESTS is 1 (as .ci/run
/// sets it) and is skipped otherwise, so that a plain test run stays quick and light on the disk.
/// </summary>
public sealed class LargeFactAttribute : FactAttribute
{
    public const string Variable = "TORNVALE_LARGE_TESTS";

    public LargeFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
        {
            Skip = $"large test: set {Variable}=1 to run it";
        }
    }
}

[Collection("Engine")]
public class LargeFileTests : HotUpdateTestBase
{
    private const int MegaBytes = 320;

    /// <summary>A generated file of the size: a pattern that changes every block, so no two blocks are alike.</summary>
    private string Generate(string name)
    {
        var path = Path.Combine(DataFolder, name);
        var block = new byte[1 << 20];
        using var file = File.Create(path);
        for (var i = 0; i < MegaBytes; i++)
        {
            for (var j = 0; j < block.Length; j += 8)
            {
                BitConverter.TryWriteBytes(block.AsSpan(j), (long)i * 1_000_003 + j);
            }

            file.Write(block);
        }

        return path;
    }

    [LargeFact]
    public void A_file_far_larger_than_a_download_may_hold_streams_into_the_cache_with_flat_memory()
    {
        var source = Generate("large.bin");
        var published = Server.Content.Publish("1.0.1", SampleGame.Files().Append(ContentFile.OnDisk("Large.bin", source)));
        var entry = published.Entry("Large.bin");
        Assert.Equal((long)MegaBytes << 20, entry.size);
        UpdateToCurrent();

        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var downloader = ResourceModule.CreatePatchDownloader();
        downloader.BeginDownload();
        Assert.True(LoopbackTestBase.Pump(() => downloader.IsDone, wallSeconds: 300), "the download did not end");
        var used = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.Equal(ResourceOperationStatus.Succeeded, downloader.Status);
        Assert.InRange(used, 0, 64L << 20);
        var cached = ResourceModule.GetPackage().LocalFilePath(entry)!;
        using (var stream = File.OpenRead(cached))
        {
            Assert.Equal(entry.hash, Convert.ToHexStringLower(SHA256.HashData(stream)));
        }

        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(cached)!, "*.tmp-*"));
    }
}
