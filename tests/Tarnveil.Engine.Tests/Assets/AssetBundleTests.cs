/*
 * Tests the bundle format and its loader: bundles are built in memory by AssetBundleWriter,
 * optionally saved to a temporary folder, and read back through AssetBundle. Damaged input must
 * give null plus a logged error that names the bundle, never a partly loaded result. Loaded
 * bundles are kept in a static list, so the constructor and Dispose both clear it. The
 * asynchronous tests additionally need an EngineHost, whose steps drive the requests.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Tarnveil.Engine.Tests;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Serves as both input and expected value in several tests, so no test may write to it.
    /// </summary>
    private static readonly byte[] Binary = [0, 255, 1, 254, 0x1A, 0];
    private readonly TempFolder dir = new();

    /// <summary>
    /// Bundles left loaded by another test class would otherwise show up in LoadedBundles. The
    /// false leaves assets already handed out unreleased.
    /// </summary>
    public AssetBundleTests() => AssetBundle.UnloadAll(false);

    public void Dispose()
    {
        AssetBundle.UnloadAll(false);
        dir.Dispose();
    }

    /// <summary>
    /// Several tests rely on this exact set: its order, the total of four assets, and "readme"
    /// being the only one that loads as a string. The non-ASCII text shows whether encoding
    /// survives the round trip.
    /// </summary>
    private static AssetBundleWriter SampleWriter() =>
        new AssetBundleWriter("actor/hero01.tvb")
            .AddText("Assets/Actor/Hero01.tpl", "{\"objects\":[]}", AssetKind.Template)
            .AddText("readme", "Đang tải file data")
            .Add("blob.bin", AssetKind.Bytes, Binary)
            .Add("empty", AssetKind.Bytes, []);

    [Fact]
    public void RoundTripThroughWriterAndReaderKeepsNamesKindsAndBytes()
    {
        var path = dir.File("hero01.tvb");
        SampleWriter().Save(path);

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("actor/hero01.tvb", bundle.Name);
        Assert.Equal(["Assets/Actor/Hero01.tpl", "readme", "blob.bin", "empty"], bundle.GetAllAssetNames());
        Assert.Equal(AssetKind.Template, bundle.GetAssetKind("Assets/Actor/Hero01.tpl"));
        Assert.Equal("Đang tải file data", bundle.LoadAsset<string>("readme"));
        Assert.Equal(Binary, bundle.LoadAsset<byte[]>("blob.bin"));
        Assert.Empty(bundle.LoadAsset<TextAsset>("empty")!.Bytes);
        Assert.Contains(bundle, AssetBundle.LoadedBundles);
    }

    [Theory]
    [InlineData("readme")]
    [InlineData("README")]
    [InlineData("hero01")]
    [InlineData("assets/actor/hero01.TPL")]
    [InlineData("blob")]
    public void AssetsAreFoundExactlyIgnoringCaseOrByFileName(string name) =>
        Assert.NotNull(AssetBundle.LoadFromMemory(SampleWriter().ToArray())!.LoadAsset<TextAsset>(name));

    [Fact]
    public void DecodedAssetsAreCachedButByteArraysAreHandedOutFresh()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleWriter().ToArray())!;

        Assert.Same(bundle.LoadAsset<TextAsset>("readme"), bundle.LoadAsset<TextAsset>("readme"));
        var bytes = bundle.LoadAsset<byte[]>("blob.bin")!;
        // Writes into the returned array on purpose: if the bundle handed out a shared array, the
        // next load would begin with 99.
        bytes[0] = 99;
        Assert.Equal(Binary, bundle.LoadAsset<byte[]>("blob.bin"));
        Assert.Null(bundle.LoadAsset("nope"));
        // Every kind can be read as a TextAsset, but only one of the four is offered as a string.
        Assert.Equal(4, bundle.LoadAllAssets<TextAsset>().Length);
        Assert.Single(bundle.LoadAllAssets<string>());
    }

    [Fact]
    public void EveryTruncationAndEverySingleByteFlipIsRejectedWithALoggedError()
    {
        // Kept tiny because the loops below load it twice for each of its bytes.
        var data = new AssetBundleWriter("b").AddText("t", "x").Add("m", AssetKind.Manifest, [1]).ToArray();
        using var log = new LogRecorder();

        for (var length = 0; length < data.Length; length++)
        {
            // The length is part of the bundle name, so the message looked up must come from this
            // very cut and not from an earlier one.
            Assert.Null(AssetBundle.LoadFromMemory(data[..length], $"cut{length}.tvb"));
            Assert.True(log.Contains(LogLevel.Error, $"'cut{length}.tvb' is damaged at"), $"no error for a cut at {length}");
        }

        for (var at = 0; at < data.Length; at++)
        {
            var flipped = data.ToArray();
            // XOR with a non-zero value changes the byte whatever it held, so no round tests
            // undamaged data by accident.
            flipped[at] ^= 0x41;
            Assert.Null(AssetBundle.LoadFromMemory(flipped, $"flip{at}.tvb"));
            Assert.True(log.Contains(LogLevel.Error, $"'flip{at}.tvb' is damaged at"), $"no error for a flip at {at}");
        }

        // A rejected bundle must not stay behind in the static list.
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    /// <summary>Patches the index of a valid bundle and re-seals its checksum, to reach the checks behind it.</summary>
    public static TheoryData<string, int, byte[], string> IndexDamage => new()
    {
        // index: u16 bundle-name length (0) then entry 0: u16 name length (1), name "a", u8 kind, u64 offset, u64 length, u32 crc
        { "unknown kind", 5, [200], "unknown asset kind 200" },
        { "offset past the payload", 6, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], "lies outside" },
        { "length past the payload", 14, [9], "lies outside" },
        { "name is not UTF-8", 4, [0xC3], "not valid UTF-8" },
        { "duplicate name", 28, [(byte)'a'], "duplicate asset name" },
    };

    /// <summary>
    /// Offsets count from the start of the index. With one-letter names an entry takes 2 + 1 + 1 +
    /// 8 + 8 + 4 = 24 bytes, so entry 0 covers 2 to 25 and the name of entry 1 sits at 26 + 2 = 28.
    /// The payload is only 3 bytes long, which puts a length of 9 outside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(IndexDamage))]
    public void IndexDamageBehindTheChecksumIsStillNamedByPlace(string what, int indexOffset, byte[] patch, string message)
    {
        var data = new AssetBundleWriter().Add("a", AssetKind.Bytes, [1, 2]).Add("b", AssetKind.Text, [3]).ToArray();
        const int header = 32;
        // The 32-byte header stores the index length at 24 and the index checksum at 28, both
        // little-endian.
        var indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(24));
        patch.CopyTo(data, header + indexOffset);
        // Must come after the patch. With the old checksum the loader would stop there and never
        // reach the check under test.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(28), Crc32.HashToUInt32(data.AsSpan(header, indexLength)));
        using var log = new LogRecorder();

        Assert.Null(AssetBundle.LoadFromMemory(data, "patched.tvb"));

        Assert.True(log.Errors.Any(e => e.Message.Contains("'patched.tvb'") && e.Message.Contains("index entry") && e.Message.Contains(message)), what);
    }

    [Fact]
    public void AMissingFileIsALoggedNull()
    {
        using var log = new LogRecorder();
        Assert.Null(AssetBundle.LoadFromFile(dir.File("none.tvb")));
        Assert.True(log.Contains(LogLevel.Error, "none.tvb"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadDropsTheDataAndReleasesLoadedAssetsOnlyWhenAsked(bool releaseAssets)
    {
        // Teaches the loader a type whose release can be observed; without a registered decoder
        // there would be no way to load it.
        AssetLoaders.Register<Disposable>(d => new Disposable());
        var bundle = AssetBundle.LoadFromMemory(SampleWriter().ToArray(), "u.tvb")!;
        var asset = bundle.LoadAsset<Disposable>("readme")!;
        using var log = new LogRecorder();

        bundle.Unload(releaseAssets);

        // An asset already handed out stays usable unless its release was asked for, while the
        // bundle itself is gone in both cases.
        Assert.Equal(releaseAssets, asset.Disposed);
        Assert.False(bundle.IsLoaded);
        Assert.DoesNotContain(bundle, AssetBundle.LoadedBundles);
        Assert.Null(bundle.LoadAsset<string>("readme"));
        Assert.True(log.Contains(LogLevel.Warning, "readme"));
    }

    [Fact]
    public void ADecoderThatThrowsIsLoggedWithBundleAndAssetAndGivesNull()
    {
        // The exception must not reach the caller: loading gives null and the message carries the
        // bundle, the asset and the decoder's own text.
        AssetLoaders.Register<Broken>(_ => throw new FormatException("bad pixels"));
        var bundle = AssetBundle.LoadFromMemory(SampleWriter().ToArray(), "icons.tvb")!;
        using var log = new LogRecorder();

        Assert.Null(bundle.LoadAsset<Broken>("blob.bin"));

        Assert.Contains(log.Errors, e => e.Message.Contains("'blob.bin'") && e.Message.Contains("icons.tvb") && e.Message.Contains("bad pixels"));
    }

    [Fact]
    public void AsyncLoadingReadsABudgetPerFrameReportsRisingProgressAndWakesAWaitingRoutine()
    {
        var path = dir.File("big.tvb");
        new AssetBundleWriter().Add("big", AssetKind.Bytes, new byte[10_000]).Save(path);
        using var host = new EngineHost();
        // The budget is static and applies to all requests, so the old value is put back in the
        // finally block.
        var oldBudget = BundleLoadRequest.BytesPerFrame;
        BundleLoadRequest.BytesPerFrame = 1024;
        try
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            AssetBundle? seenByRoutine = null;
            host.StartRoutine(Await(request, () => seenByRoutine = request.Bundle));
            var progress = new List<float>();
            // The cap of 100 frames turns a request that never completes into a failed count
            // instead of an endless loop.
            for (var frame = 0; frame < 100 && !request.IsDone; frame++)
            {
                host.Step();
                progress.Add(request.Progress);
            }

            // The total is a 32-byte header, a 28-byte index and 10,000 bytes of payload. Nine
            // frames read 9,216 bytes and the tenth reads the remaining 844.
            Assert.Equal(10, progress.Count); // 10,060 bytes at 1 KiB a frame
            Assert.Equal(progress.Order(), progress);
            // The plain byte share after nine frames would be 9,216 / 10,060, about 0.92. Progress
            // must still not exceed 0.9 there, since the last part is kept for completion.
            Assert.All(progress[..^1], p => Assert.InRange(p, 0.05f, 0.9f));
            Assert.Equal(1f, request.Progress);
            // The loop stops stepping once the request is done, so the waiting routine has to
            // resume within the step that completes it.
            Assert.Same(request.Bundle, seenByRoutine);
            Assert.Equal(10_000, request.Bundle!.LoadAsset<byte[]>("big")!.Length);

            var asset = request.Bundle.LoadAssetAsync<byte[]>("big");
            Assert.False(asset.IsDone);
            host.Step();
            Assert.Equal(10_000, ((byte[])asset.Asset!).Length);
        }
        finally
        {
            BundleLoadRequest.BytesPerFrame = oldBudget;
        }
    }

    [Fact]
    public void AsyncLoadingOfMissingOrDamagedDataCompletesWithNull()
    {
        using var host = new EngineHost();
        using var log = new LogRecorder();
        var missing = AssetBundle.LoadFromFileAsync(dir.File("gone.tvb"));
        var damaged = AssetBundle.LoadFromMemoryAsync(Encoding.UTF8.GetBytes("TVBUNDLE but not really"), "fake.tvb");

        host.Step();

        // Failure also counts as completion; otherwise a routine waiting on the request would
        // hang. Callers tell the two apart by the null bundle.
        Assert.True(missing.IsDone && damaged.IsDone);
        Assert.Null(missing.Bundle);
        Assert.Null(damaged.Bundle);
        Assert.True(log.Contains(LogLevel.Error, "gone.tvb"));
        Assert.True(log.Contains(LogLevel.Error, "fake.tvb"));
    }

    /// <summary>
    /// Runs the callback only once the host resumes the routine, which shows that yielding an
    /// operation really waits for it.
    /// </summary>
    private static System.Collections.IEnumerator Await(AsyncOperation op, Action then)
    {
        yield return op;
        then();
    }

    [Fact]
    public void TheWriterRejectsBadOrDuplicateNames()
    {
        var writer = new AssetBundleWriter().Add("a", AssetKind.Text, []);
        Assert.Throws<ArgumentException>(() => writer.Add("a", AssetKind.Text, []));
        Assert.Throws<ArgumentException>(() => writer.Add("", AssetKind.Text, []));
        Assert.Throws<ArgumentException>(() => writer.Add("line\nbreak", AssetKind.Text, []));
        Assert.Throws<ArgumentException>(() => writer.Add(new string('x', 2000), AssetKind.Text, []));
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Never instantiated, because its decoder throws; it only gives the registration a type of its
    /// own.
    /// </summary>
    private sealed class Broken;
}
