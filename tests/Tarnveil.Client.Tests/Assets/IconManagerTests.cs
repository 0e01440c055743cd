/*
 * Tests how icons are loaded, shared, counted and dropped, for built-in pictures and for ones
 * fetched from a local web server. Built-in icons arrive within the call that asks for them, while
 * web icons need RunUntil to step the host until the download is delivered. Both end up in the
 * manager's _pool under the path or address asked for, and a reference count on the texture tells
 * whether the idle check may drop it. The helpers write the picture files first, because the
 * manager looks for them when asked.
 */
using Tarnveil.DevServer;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Assets;

public sealed class IconManagerTests : DataDirFixture
{
    /// <summary>
    /// Field initialisers run before the base constructors, so the recorder already listens while
    /// the fixture is being set up.
    /// </summary>
    private readonly LogRecorder log = new();
    private DevHttpServer? server;

    public override void Dispose()
    {
        log.Dispose();
        server?.Dispose();
        // The timeout is static and one test lowers it to 1, so it is put back here lest later
        // tests inherit the short limit.
        IconManager.WebTimeoutSeconds = 15;
        base.Dispose();
    }

    private IconManager Icons => IconManager.inst;

    /// <summary>A built-in picture "name.png" of the given width.</summary>
    private void Icon(string name, int width = 2)
    {
        var path = Builtin(name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new Texture2D(width, 1).EncodeToPng());
    }

    /// <summary>
    /// Starts the server on first use and keeps it for the rest of the test. Port 0 lets the system
    /// choose a free port, which is why the address is taken from the running server.
    /// </summary>
    private string Web(string name, byte[] bytes)
    {
        if (server is null)
        {
            server = new DevHttpServer(new DevHttpServerOptions { Port = 0, UpdateRoot = Path.Combine(DataDir, "served"), WebRoot = Path.Combine(DataDir, "web") });
            server.StartAsync().GetAwaiter().GetResult();
        }

        var path = Path.Combine(server.WebRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return server.WebUrl + name;
    }

    /// <summary>
    /// The deadline runs on real time, while the host's clock moves 0.02 s per step. Downloads
    /// finish on other threads, so the loop yields between steps, and a stuck download fails the
    /// test after 30 s instead of hanging it.
    /// </summary>
    private void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Host.Step(1, 0.02f);
            Thread.Yield();
        }
    }

    [Fact]
    public void Loaders_of_one_path_share_a_counted_texture_that_stays_cached_when_they_let_go()
    {
        Icon("Item/Sword", 4);
        var first = new MyGLoader { Url = "Item/Sword" };
        var second = new MyGLoader { Url = "Item/Sword" };

        var texture = first.Texture!;
        Assert.Same(texture, second.Texture);
        Assert.Equal(4, texture.Width);
        Assert.Equal(2, texture.RefCount);
        // The cache key is the path as the loader gave it, without the ".png" of the file on disk.
        Assert.Equal("Item/Sword", SceneObject.Find(IconManager.ObjectName)!.GetComponent<IconManager>()!._pool.Keys.Single());

        second.Url = string.Empty;
        Assert.Equal(1, texture.RefCount);
        first.Dispose();
        Assert.Equal(0, texture.RefCount);
        // A count of zero does not evict the texture; it stays in the cache until an idle check
        // drops it.
        Assert.Same(texture, Icons._pool["Item/Sword"]);
        Assert.True(SceneObject.Find(IconManager.ObjectName)!.IsKeptAcrossLoads);
    }

    [Fact]
    public void A_missing_path_fails_with_two_spaces_and_fail_caches_nothing_and_the_loader_logs_it()
    {
        var errors = new List<string>();
        Icons.LoadIcon("Item/Nothing", _ => Assert.Fail("no texture expected"), errors.Add);
        var loader = new MyGLoader { Url = "Item/Nothing" };

        Assert.Equal(["Item/Nothing  fail"], errors);
        Assert.Empty(Icons._pool);
        Assert.True(loader.LoadFailed);
        Assert.Null(loader.Texture);
        Assert.True(log.Contains(LogLevel.Error, "load Item/Nothing failed: Item/Nothing  fail"));

        // Failures are not remembered: the picture is found once it exists.
        Icon("Item/Nothing");
        loader.Url = string.Empty;
        loader.Url = "Item/Nothing";
        Assert.False(loader.LoadFailed);
        Assert.Equal(1, loader.Texture!.RefCount);
    }

    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 12)]
    public void The_idle_check_after_ten_seconds_cuts_twelve_idle_textures_to_eight_and_keeps_ones_in_use(bool inUse, int left)
    {
        for (var i = 0; i < 12; i++)
        {
            Icon("Icons/i" + i);
            // Passing a success callback is what takes a reference: with one, the twelve textures
            // count as in use, and with null they are cached idle.
            Icons.LoadIcon("Icons/i" + i, inUse ? _ => { } : null, null);
        }

        var first = Icons._pool["Icons/i0"];
        // 39 steps of 0.25 s make 9.75 s, just short of the first check. The two steps further
        // down bring the clock to 10.25 s and past it.
        Host.Step(39, 0.25f);
        Assert.Equal(12, Icons._pool.Count);

        Host.Step(2, 0.25f);
        Assert.Equal(left, Icons._pool.Count);
        Assert.Equal(!inUse, first.IsDisposed);
        if (!inUse)
        {
            // Walked in cache order: the first four went.
            Assert.Equal(Enumerable.Range(4, 8).Select(i => "Icons/i" + i), Icons._pool.Keys);

            // Next check 30 s later: at 8 nothing more goes.
            Host.Step(124, 0.25f);
            Assert.Equal(8, Icons._pool.Count);
        }
    }

    [Fact]
    public void A_web_address_asked_three_times_during_its_download_is_fetched_once_and_delivered_three_times()
    {
        var url = Web("icons/gem.png", new Texture2D(5, 3).EncodeToPng());
        var got = new List<UiTexture>();
        for (var i = 0; i < 3; i++)
        {
            Icons.LoadIcon(url, got.Add, e => Assert.Fail(e));
        }

        // The calls return before anything is delivered, even though the server is local.
        Assert.Empty(got);
        RunUntil(() => got.Count == 3, "the three deliveries");

        Assert.Single(got.Distinct());
        // One shared texture, 5 by 3, carries three references, one for each delivery.
        Assert.Equal((5, 3, 3), (got[0].Width, got[0].Height, got[0].RefCount));
        Assert.Single(server!.Requests, r => r.Path.EndsWith("gem.png", StringComparison.Ordinal));
        Assert.False(Icons._started);
    }

    [Fact]
    public void A_loader_cleared_before_its_web_picture_arrives_shows_nothing_and_the_picture_stays_cached_idle()
    {
        var url = Web("icons/late.png", new Texture2D(2, 2).EncodeToPng());
        var loader = new MyGLoader { Url = url };
        loader.Url = string.Empty;
        // The loader no longer wants the picture and gives no signal, so the wait watches the
        // cache instead.
        RunUntil(() => Icons._pool.ContainsKey(url), "the download");

        Assert.Null(loader.Texture);
        Assert.False(loader.LoadFailed);
        Assert.Equal(0, Icons._pool[url].RefCount);

        // Set again, it is served from the cache at once.
        loader.Url = url;
        Assert.Same(Icons._pool[url], loader.Texture);
        Assert.Equal(1, loader.Texture!.RefCount);
    }

    [Fact]
    public void Web_failures_reach_the_failure_callback_and_the_queue_goes_on()
    {
        var text = Web("icons/readme.png", "this is not a picture"u8.ToArray());
        var held = Web("icons/slow.png", new Texture2D(2, 2).EncodeToPng());
        var good = Web("icons/good.png", new Texture2D(2, 2).EncodeToPng());
        var missing = server!.WebUrl + "icons/none.png";
        // The server stalls this picture after 10 bytes, so the request can end only by the
        // timeout, which is cut to one second below.
        server.Faults.Set("web/icons/slow.png", new Fault(FaultKind.Hold, DropAfterBytes: 10));
        IconManager.WebTimeoutSeconds = 1;

        var errors = new Dictionary<string, string>();
        UiTexture? delivered = null;
        foreach (var url in new[] { text, missing, held })
        {
            Icons.LoadIcon(url, _ => Assert.Fail("no texture expected for " + url), e => errors[url] = e);
        }

        // Asked for last, so its delivery proves that the bad picture, the 404 and the stalled
        // download did not block the queue.
        Icons.LoadIcon(good, t => delivered = t, e => Assert.Fail(e));
        RunUntil(() => delivered is not null, "the good picture after the failures");

        Assert.StartsWith("not a picture", errors[text]);
        Assert.Contains("404", errors[missing]);
        Assert.False(string.IsNullOrEmpty(errors[held]));
        Assert.Equal([good], Icons._pool.Keys);
    }
}
