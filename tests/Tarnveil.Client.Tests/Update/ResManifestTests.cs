/*
 * Feeds manifest texts to the two parsers and checks what each keeps. ParseServer refuses the
 * whole text, returning null, when a line is malformed, but drops just the entry when a name would
 * leave the data directory. ParsePackaged drops bad lines singly and returns null when the version
 * line cannot be read.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

public class ResManifestTests
{
    /// <summary>
    /// Thirty-two hex digits; the four-digit 0123 further down is refused as a digest.
    /// </summary>
    private const string Digest = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("1.0|2|3\na/b.tvb|" + Digest + "|1|1\n")]
    [InlineData("1.0|2|3\na/b.tvb|" + Digest + "|1|1")]
    [InlineData("1.0|2|3\n\n  a/b.tvb|" + Digest + "|1|1\r\n\n")]
    [InlineData("1.0|2|3|extra\na/b.tvb|" + Digest + "|1|1|ignored\n")]
    public void ServerCopiesParseAlikeWhateverTheirLineEnds(string text)
    {
        var manifest = ResManifest.ParseServer(text, "test")!;
        // Only the first three are compared, because one case has a fourth field.
        Assert.Equal(["1.0", "2", "3"], manifest.Versions[..3]);
        var entry = Assert.Single(manifest.Entries);
        Assert.Equal(("a/b.tvb", Digest, 1, 1), (entry.name, entry.md5, entry.size, entry.priority));
    }

    [Fact]
    public void AFirstLineEndingInACarriageReturnKeepsItInTheResourceVersion()
    {
        // ApplyVersions writes to static AppConst fields, so the defaults are put back afterwards
        // for later tests.
        ResManifest.ParseServer("1|2|3\r\n", "test")!.ApplyVersions();
        Assert.Equal("3\r", AppConst.resVersion);
        AppConst.ResetToDefaults();
    }

    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("1|2|3\na/b.tvb|" + Digest + "|1")]
    [InlineData("1|2|3\na/b.tvb|" + Digest + "|-5|1")]
    [InlineData("1|2|3\na/b.tvb|" + Digest + "|1|x")]
    [InlineData("1|2|3\na/b.tvb|0123|1|1")]
    public void ATruncatedOrForeignAnswerIsRefusedWhole(string text)
    {
        using var log = new LogRecorder();
        Assert.Null(ResManifest.ParseServer(text, "http://server/files.txt"));
        Assert.True(log.Contains(LogLevel.Error, "http://server/files.txt: line"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("./a")]
    public void NamesLeavingTheDataDirectoryAreRefusedOneByOne(string name)
    {
        using var log = new LogRecorder();
        // The good entry follows the bad one, so finding it proves that parsing went on.
        var manifest = ResManifest.ParseServer($"1|1|1\n{name}|{Digest}|1|1\nok.tvb|{Digest}|2|2\n", "m")!;
        Assert.Equal(["ok.tvb"], manifest.Entries.Select(e => e.name));
        Assert.True(log.Contains(LogLevel.Error, $"\"{name}\" would leave the data directory"));
    }

    [Fact]
    public void PackagedCopiesSkipBadLinesButKeepTheRest()
    {
        using var log = new LogRecorder();
        var manifest = ResManifest.ParsePackaged(["1|1|1", $"a.tvb|{Digest}|1|1", "", "broken", $"../b|{Digest}|1|1", $"c.tvb|{Digest}|3|2"], "packaged")!;
        Assert.Equal(["a.tvb", "c.tvb"], manifest.Entries.Select(e => e.name));
        // The empty line, "broken" and "../b" are the three lines dropped.
        Assert.Equal(3, log.Errors.Count());
        Assert.Null(ResManifest.ParsePackaged(["no versions here"], "packaged"));
    }
}
