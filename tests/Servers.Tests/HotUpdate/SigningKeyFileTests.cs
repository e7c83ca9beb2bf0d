/*
 * Plants something unreadable where a signing key is expected and checks that
 * ManifestSigningKey.Resolve refuses it with one line naming path and reason. Refused supplies the
 * cases, and each test instance works in its own temporary folder, which Dispose deletes.
 */
using Servers.HotUpdate;
using TestSupport;

namespace ServersTests.HotUpdate;

/// <summary>A signing key file (given, or the data folder's) that is no regular file or is too large: refused in one line that names it, never waited on.</summary>
public sealed class SigningKeyFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("signing-key-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Four kinds of file, each given by option and found in the data folder, make eight cases.
    /// </summary>
    public static TheoryData<bool, string, string> Refused()
    {
        var cases = new TheoryData<bool, string, string>();
        foreach (var given in new[] { true, false })
        {
            cases.Add(given, PlantedFiles.Fifo, "it is a pipe or a device, not a regular file");
            cases.Add(given, PlantedFiles.Zero, "it is a pipe or a device, not a regular file");
            cases.Add(given, PlantedFiles.Folder, "it is a folder, not a file");
            cases.Add(given, PlantedFiles.Oversize, $"it is larger than {ManifestSigningKey.MaxFileBytes} bytes");
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_key_file_that_is_no_regular_file_or_too_large_is_one_line_naming_it(bool given, string kind, string reason)
    {
        var path = Path.Combine(_folder, given ? "given.pem" : ManifestSigningKey.PrivateKeyFileName);
        // One byte over the limit is the smallest size that must be refused.
        PlantedFiles.Plant(path, kind, oversizeBytes: ManifestSigningKey.MaxFileBytes + 1);

        // Opening a pipe that has no writer can block forever, so Resolve runs on another thread
        // and the test fails after ten seconds instead of hanging.
        var resolve = Task.Run(() => ManifestSigningKey.Resolve(given ? path : null, _folder));
        Assert.Same(resolve, await Task.WhenAny(resolve, Task.Delay(TimeSpan.FromSeconds(10))));
        var refused = await Assert.ThrowsAsync<ManifestSigningKeyException>(() => resolve);

        // The option's name leads the message only when the path was given through it.
        Assert.StartsWith($"{(given ? ManifestSigningKey.FileOption + " " : "")}{path}: the manifest signing key cannot be read: {reason}", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
        // What stood there is left for its owner to look at.
        Assert.True(Path.Exists(path));
    }
}
