/*
 * Checks how file digests are computed and cached in the stored settings, where the file's path is
 * the key. Each test works on a small file in its own temporary folder, which also holds the
 * settings, so Dispose removes both. The steps within a test depend on each other, since each
 * check may add, use or drop the cached key.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

public sealed class DigestCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tv-md5-").FullName;
    private readonly string file;
    private readonly string aDigest;

    public DigestCacheTests()
    {
        StoredSettings.Folder = Path.Combine(dir, "settings");
        file = Path.Combine(dir, "a.bin");
        File.WriteAllText(file, "a");
        aDigest = Util.md5("a");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AFileIsHashedOnceAndItsCachedDigestTrustedUntilACheckFails()
    {
        // Pins the digest's form, lower-case hexadecimal, with the well-known MD5 of `a`.
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", aDigest);
        Assert.Equal(aDigest, Util.md5file(file));
        Assert.True(Util.CheckFileMd5(file, aDigest));
        Assert.Equal(aDigest, StoredSettings.GetString(file));

        // Replaced by other means: the cache still answers, without reading the file.
        File.WriteAllText(file, "b");
        Assert.True(Util.CheckFileMd5(file, aDigest));

        // A mismatch drops the key, so the next check hashes the new bytes.
        Assert.False(Util.CheckFileMd5(file, Util.md5("b")));
        Assert.False(StoredSettings.HasKey(file));
        Assert.True(Util.CheckFileMd5(file, Util.md5("b")));
    }

    [Fact]
    public void CachingOverAnOlderDigestFailsAndClearsTheKey()
    {
        Assert.True(Util.CacheFileMd5(file, aDigest));
        // The conflict drops the older digest instead of keeping it, so the same call that came
        // first succeeds again below.
        Assert.False(Util.CacheFileMd5(file, Util.md5("other")));
        Assert.False(StoredSettings.HasKey(file));
        Assert.True(Util.CacheFileMd5(file, aDigest));
    }

    [Fact]
    public void AMissingFileIsNeverValidAndLosesItsKey()
    {
        // A digest is planted for a file that does not exist, to show that the cache alone cannot
        // make it valid.
        StoredSettings.SetString(Path.Combine(dir, "gone.bin"), aDigest);
        Assert.False(Util.CheckFileMd5(Path.Combine(dir, "gone.bin"), aDigest));
        Assert.False(StoredSettings.HasKey(Path.Combine(dir, "gone.bin")));
        Assert.False(Util.CacheFileMd5(Path.Combine(dir, "gone.bin"), aDigest));
        var error = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(dir, "gone.bin")));
        Assert.StartsWith("md5file() fail, error:", error.Message);
    }
}
