using System.Runtime.Versioning;
using System.Text;
using Platform.Files;
using TestSupport;

namespace PlatformTests.Files;

[UnsupportedOSPlatform("windows")]
public sealed class WholeFileTests : IDisposable
{
    private const long Limit = 64;

    private readonly string _folder = Directory.CreateTempSubdirectory("whole-file-").FullName;

    private string Target => Path.Combine(_folder, "target");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(Limit)]
    public void A_regular_file_up_to_the_limit_is_read_whole(int length)
    {
        var bytes = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Target, bytes);

        Assert.Equal(bytes, WholeFile.ReadBytes(Target, Limit));
    }

    public static TheoryData<string, string> Refused() => new()
    {
        { PlantedFiles.Fifo, "it is a pipe or a device, not a regular file" },
        { PlantedFiles.Zero, "it is a pipe or a device, not a regular file" },
        { PlantedFiles.Folder, "it is a folder, not a file" },
        { PlantedFiles.Oversize, $"it is larger than {Limit} bytes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task What_is_no_regular_file_or_is_past_the_limit_is_refused_without_waiting(string kind, string reason)
    {
        PlantedFiles.Plant(Target, kind, oversizeBytes: Limit + 1);

        // A pipe with no writer would hold a blocking open for good: the read must end on its own.
        var read = Task.Run(() => WholeFile.ReadBytes(Target, Limit));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        var refused = await Assert.ThrowsAsync<FileRefusedException>(() => read);
        Assert.StartsWith(reason, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read_and_a_missing_file_is_not_found()
    {
        File.WriteAllText(Path.Combine(_folder, "real"), "port 5180");
        File.CreateSymbolicLink(Target, Path.Combine(_folder, "real"));

        Assert.Equal("port 5180", WholeFile.ReadText(Target, Limit));
        Assert.Throws<FileNotFoundException>(() => WholeFile.ReadBytes(Path.Combine(_folder, "missing"), Limit));
        Assert.Throws<FileNotFoundException>(() => WholeFile.ReadBytes(Path.Combine(_folder, "missing", "below"), Limit));
    }

    [Fact]
    public void Text_is_read_as_utf8_without_its_byte_order_mark()
    {
        File.WriteAllBytes(Target, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"k\":\"你好\"}")).ToArray());

        Assert.Equal("{\"k\":\"你好\"}", WholeFile.ReadText(Target, Limit));
    }
}
