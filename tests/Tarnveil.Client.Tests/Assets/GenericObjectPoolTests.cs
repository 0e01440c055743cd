/*
 * Checks the plain generic pool: its get and release actions, its counts, its last-in-first-out
 * order, and what it does on a double release or when empty.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

public sealed class GenericObjectPoolTests
{
    private sealed class Buffer
    {
        public int Gets { get; set; }

        public int Releases { get; set; }
    }

    [Fact]
    public void Get_and_release_run_the_actions_and_keep_the_counts()
    {
        // The buffers are made outside the pool, so countAll is set by hand. The active count
        // follows from it: 2 - 2 idle gives 0, and 2 - 1 gives 1 after one Get.
        var pool = new ObjectPool<Buffer>(b => b.Gets++, b => b.Releases++) { countAll = 2 };
        var a = new Buffer();
        var b = new Buffer();
        pool.Release(a);
        pool.Release(b);
        Assert.Equal((2, 0), (pool.countInactive, pool.countActive));

        var taken = pool.Get();

        Assert.Same(b, taken);
        Assert.Equal((1, 1), (b.Gets, b.Releases));
        Assert.Equal((1, 1), (pool.countInactive, pool.countActive));
    }

    [Fact]
    public void Releasing_the_top_element_again_is_logged_and_still_pushed()
    {
        var pool = new ObjectPool<Buffer>(null, null);
        var a = new Buffer();
        using var log = new LogRecorder();

        pool.Release(a);
        pool.Release(a);

        Assert.True(log.Contains(LogLevel.Error, "Internal error. Trying to destroy object that is already released to pool."));
        // The error is a report and no guard: the same element now sits in the pool twice.
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void Taking_from_an_empty_pool_is_the_callers_error()
    {
        var pool = new ObjectPool<Buffer>(null, null);

        Assert.Throws<InvalidOperationException>(() => pool.Get());
    }
}
