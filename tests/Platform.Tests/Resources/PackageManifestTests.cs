/*
 * Checks how PackageManifest validates manifest text and how it matches bytes against an entry.
 * Most texts come from the Manifest helper, whose defaults are valid, so a refusal test can spoil
 * one part and tie the refusal to it. TryParse answers bad input with false and an error text
 * instead of throwing.
 */
using Platform.Resources;

namespace PlatformTests.Resources;

public class PackageManifestTests
{
    private const string Hash = "920dfdfaed3e1f4ea13d6df852bb1bd6152b2adf04642b6144fbbc6c4c7cfea7";

    /// <summary>
    /// With $$ a hole is written {{...}} and single braces stay JSON. Values go in unescaped, and
    /// second follows the first entry directly, so it must bring its own leading comma.
    /// </summary>
    private static string Manifest(string file = "GameLogic.dll.bytes", string hash = Hash, long size = 10, string version = "1.0.0", string second = "") =>
        $$"""{"package":"DefaultPackage","version":"{{version}}","files":[{"address":"GameLogic.dll","file":"{{file}}","size":{{size}},"hash":"{{hash}}","tags":["PRELOAD"]}{{second}}]}""";

    [Fact]
    public void A_sound_manifest_reads_back_with_its_entries()
    {
        Assert.True(PackageManifest.TryParse(Manifest(file: "dll/GameLogic.dll.bytes"), out var manifest, out var error), error);

        var entry = Assert.Single(manifest.files);
        Assert.Equal(("GameLogic.dll", "dll/GameLogic.dll.bytes", 10L, Hash), (entry.address, entry.file, entry.size, entry.hash));
        Assert.Equal(new[] { "PRELOAD" }, entry.tags);
        Assert.Same(entry, manifest.Find("GameLogic.dll"));
        // Addresses are compared with case, so the lower-case spelling finds nothing.
        Assert.Null(manifest.Find("gamelogic.dll"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("""{"package":"DefaultPackage","version":"../1","files":[]}""")]
    [InlineData("""{"package":"DefaultPackage","version":"..","files":[]}""")]
    [InlineData("""{"package":"","version":"1.0.0","files":[]}""")]
    public void A_manifest_without_a_usable_package_or_version_is_refused(string text)
    {
        Assert.False(PackageManifest.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("../escape.bytes")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("dll\\GameLogic.bytes")]
    [InlineData("http://elsewhere/x")]
    [InlineData("")]
    [InlineData("a//b")]
    public void A_file_name_that_is_not_a_plain_relative_name_is_refused(string file)
    {
        // Backslashes are doubled to be valid JSON. Left single, \G would be a bad escape, and the
        // parser would refuse the text before the file name was checked.
        Assert.False(PackageManifest.TryParse(Manifest(file: file.Replace("\\", "\\\\", StringComparison.Ordinal)), out _, out _));
    }

    /// <summary>
    /// The rows are 65 hex digits instead of 64, the right digits in upper case, and a negative
    /// size.
    /// </summary>
    [Theory]
    [InlineData(Hash + "0", 10)]
    [InlineData("920DFDFAED3E1F4EA13D6DF852BB1BD6152B2ADF04642B6144FBBC6C4C7CFEA7", 10)]
    [InlineData(Hash, -1)]
    public void An_entry_without_a_valid_hash_and_size_is_refused(string hash, long size)
    {
        Assert.False(PackageManifest.TryParse(Manifest(hash: hash, size: size), out _, out _));
    }

    [Fact]
    public void A_repeated_address_is_refused()
    {
        // The file name differs from the first entry's, so only the address collides.
        var second = $$""",{"address":"GameLogic.dll","file":"other.bytes","size":1,"hash":"{{Hash}}"}""";
        Assert.False(PackageManifest.TryParse(Manifest(second: second), out _, out _));
    }

    [Fact]
    public void Bytes_match_an_entry_only_with_its_size_and_hash()
    {
        var bytes = "hello"u8.ToArray();
        var entry = new ManifestFile { address = "a", file = "a", size = bytes.Length, hash = PackageManifest.HashOf(bytes) };

        Assert.True(PackageManifest.Matches(entry, bytes));
        // "hellO" has the same length as "hello", so only the hash can tell them apart.
        Assert.False(PackageManifest.Matches(entry, "hellO"u8.ToArray()));
        Assert.False(PackageManifest.Matches(entry, "hello!"u8.ToArray()));
    }
}
