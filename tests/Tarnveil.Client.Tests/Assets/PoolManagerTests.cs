/*
 * Exercises the named object pools from registration to application quit. AddPool registers a
 * template under a name, Get hands out a clone or an idle instance, and Put returns it to its pool
 * or destroys it when it has none. Idle entries (Count) and living instances (objectCount) are
 * tracked apart, and many tests compare the two. Preloading and ordinary destruction happen as the
 * host steps, so tests call Host.Step before they look at the results. The base fixture resets the
 * static state around each test.
 */
using System.Numerics;
using Pool;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

public sealed class PoolManagerTests : HostFixture
{
    /// <summary>
    /// The rows break one rule at a time: a maximum of zero, more preloaded than the maximum (3
    /// against 2), a negative maximum, an empty name, a null name, and no template.
    /// </summary>
    public static TheoryData<string?, bool, int, int> BadArguments => new()
    {
        { "fx", true, 0, 0 },
        { "fx", true, 3, 2 },
        { "fx", true, 1, -1 },
        { "", true, 1, 5 },
        { null, true, 1, 5 },
        { "fx", false, 1, 5 },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void AddPool_refuses_bad_arguments_and_registers_nothing(string? name, bool withTemplate, int initCount, int maxSize)
    {
        var template = withTemplate ? Template() : null;

        Assert.Null(PoolManager.AddPool(name, template, initCount, maxSize));
        Assert.Empty(PoolManager.pools);
        // The refusal comes early enough that not even the manager's object has been created.
        Assert.Null(SceneObject.Find("PoolManager"));
    }

    [Fact]
    public void Manager_and_pools_sit_far_away_and_survive_scene_changes()
    {
        var pool = PoolManager.AddPool("fx", Template(), 0, 5)!;

        var manager = pool.Transform.Parent!;
        Assert.Equal("PoolManager", manager.SceneObject.Name);
        Assert.Equal(new Vector3(-9999f), manager.Position);
        Assert.True(manager.SceneObject.IsKeptAcrossLoads);
        Assert.Equal("fx", pool.SceneObject.Name);
        // The pool has no offset of its own, so it shares the manager's place at -9999 on all
        // three axes, and its idle instances rest there too.
        Assert.Equal(Vector3.Zero, pool.Transform.LocalPosition);

        var level = Host.ActiveScene;
        // The new scene is made active before the old one is unloaded, so the host has an active
        // scene throughout.
        Host.SetActiveScene(Host.CreateScene("next"));
        Host.UnloadScene(level);
        Assert.Same(pool, PoolManager.GetPool("fx"));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_at_once()
    {
        var first = PoolManager.inst;

        var extra = new SceneObject("extra", typeof(PoolManager));

        // No frame has been stepped, so the duplicate was destroyed while it was being created and
        // not at the end of a frame.
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, PoolManager.inst);
    }

    [Fact]
    public void AddPool_twice_keeps_the_first_pool_and_its_settings()
    {
        var first = PoolManager.AddPool("fx", Template("a"), 0, 5)!;

        var second = PoolManager.AddPool("fx", Template("b"), 2, 9);

        Assert.Same(first, second);
        // Template "b", the limit of 9 and the preload of 2 are ignored without an error; the
        // caller just gets the existing pool.
        Assert.Equal("a", first.prefab!.Name);
        Assert.Equal(5, first.limitSize);
        Assert.Equal(0, first.preloadCount);
    }

    [Fact]
    public void Pool_names_are_case_sensitive_and_unknown_names_give_null()
    {
        PoolManager.AddPool("Fx", Template(), 0, 5);

        Assert.Null(PoolManager.GetPool("fx"));
        Assert.Null(PoolManager.Get("fx", true));
        Assert.Null(PoolManager.GetPool(null));
    }

    [Fact]
    public void Without_preloading_the_first_get_clones_the_template()
    {
        var template = Template(children: 2);
        template.Transform.GetChild(1).SceneObject.AddComponent<Probe>();
        var pool = PoolManager.AddPool("fx", template, 0, 5)!;
        // Five frames pass to show that with an initial count of 0 nothing is created ahead of the
        // first Get.
        Host.Step(5);
        Assert.Equal(0, pool.objectCount);

        var go = PoolManager.Get("fx", true)!;

        Assert.Equal(1, pool.objectCount);
        Assert.Same(pool.Transform, go.Transform.Parent);
        Assert.Equal(2, go.Transform.ChildCount);
        Assert.Same(pool, go.GetComponent<PoolItem>()!.pool);

        // the whole clone comes to life under the pool; none of its nodes is a scene root
        Assert.Equal(1, go.Transform.GetChild(1).SceneObject.GetComponent<Probe>()!.Enables);
        Assert.Equal([template], Host.ActiveScene.Roots);
    }

    [Fact]
    public void Preloading_creates_one_instance_per_frame_and_parks_them_at_the_fourth_end_of_frame()
    {
        var template = Template();
        template.AddComponent<Probe>();
        var pool = PoolManager.AddPool("fx", template, 3, 5)!;

        var seen = new List<(int Created, int Idle)>();
        for (var i = 0; i < 4; i++)
        {
            Host.Step();
            seen.Add((pool.objectCount, pool.Count));
        }

        // Frames one to three create an instance each and leave them out of the idle queue; the
        // fourth creates none and parks all three together. Until then Count is 0.
        Assert.Equal([(1, 0), (2, 0), (3, 0), (3, 3)], seen);
        Assert.Equal(0, pool.preloadCount);
        foreach (var item in pool.items)
        {
            Assert.True(item.inPool);
            Assert.False(item.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
            var probe = item.GetComponent<Probe>()!;
            // One enable and one disable: an instance comes to life once while preloading and is
            // switched off once when parked.
            Assert.Equal((1, 1), (probe.Enables, probe.Disables));
        }
    }

    [Fact]
    public void Instances_taken_during_preloading_count_against_it()
    {
        var pool = PoolManager.AddPool("fx", Template(), 3, 5)!;
        var taken = PoolManager.Get("fx", true);

        // The instance taken early is one of the three, so two frames create the rest and the
        // third parks them, a frame sooner than when nothing is taken.
        Host.Step(3);

        Assert.NotNull(taken);
        Assert.Equal(3, pool.objectCount);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void Get_honours_the_active_state_and_resets_the_template_placement()
    {
        var template = Template();
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalScale = new Vector3(2);
        template.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        PoolManager.AddPool("fx", template, 0, 5);

        var hidden = PoolManager.Get("fx", false)!;
        Assert.False(hidden.ActiveSelf);
        // Returned so that the next Get reuses this very instance, which shows that the active
        // state is set anew on reuse and not kept from the last time.
        PoolManager.Put(hidden);

        var go = PoolManager.Get("fx", true)!;
        Assert.Same(hidden, go);
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(template.Transform.LocalPosition, go.Transform.LocalPosition);
        Assert.Equal(template.Transform.LocalScale, go.Transform.LocalScale);
        // The dot product of two equal unit quaternions is 1; the margin allows for rounding in
        // the conversion from Euler angles.
        Assert.True(Quaternion.Dot(template.Transform.LocalRotation, go.Transform.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void Reuse_is_first_in_first_out_and_skips_entries_destroyed_behind_the_pool()
    {
        var pool = PoolManager.AddPool("fx", Template(), 0, 5)!;
        var a = PoolManager.Get("fx", true)!;
        var b = PoolManager.Get("fx", true)!;
        var c = PoolManager.Get("fx", true)!;
        PoolManager.Put(a);
        PoolManager.Put(b);
        PoolManager.Put(c);
        EngineObject.DestroyImmediate(a);

        // The destroyed instance leaves objectCount at once, but its entry stays in the queue
        // until a Get comes across it. The Get below discards that entry and takes b, so the count
        // falls from 3 to 1, with c left.
        Assert.Equal(3, pool.Count);
        Assert.Equal(2, pool.objectCount);
        Assert.Same(b, PoolManager.Get("fx", true));
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Put_of_an_unpooled_object_destroys_it_but_returns_pooled_descendants()
    {
        var pool = PoolManager.AddPool("fx", Template(), 0, 5)!;
        var effect = PoolManager.Get("fx", true)!;
        var actor = new SceneObject("actor");
        var bone = new SceneObject("bone");
        bone.Transform.SetParent(actor.Transform, false);
        effect.Transform.SetParent(bone.Transform, false);

        PoolManager.Put(actor.Transform);
        // Destruction waits for the end of the frame. The effect has to be moved back under its
        // pool before that, or it would go down with the bone that holds it.
        Host.Step();

        Assert.True(actor.IsDestroyed);
        Assert.True(bone.IsDestroyed);
        Assert.False(effect.IsDestroyed);
        Assert.Same(pool.Transform, effect.Transform.Parent);
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Put_into_a_full_pool_destroys_the_instance_and_the_count_drops_once_it_is_gone()
    {
        var pool = PoolManager.AddPool("fx", Template(), 0, 1)!;
        var a = PoolManager.Get("fx", true)!;
        var b = PoolManager.Get("fx", true)!;
        PoolManager.Put(a);

        PoolManager.Put(b);
        // The limit of 1 applies to idle entries, so two instances may be out at once. The surplus
        // one is still counted here, as its destruction waits for the step below.
        Assert.Equal(2, pool.objectCount);
        Host.Step();

        Assert.True(b.IsDestroyed);
        Assert.Equal(1, pool.objectCount);
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Put_twice_leaves_one_idle_entry()
    {
        var pool = PoolManager.AddPool("fx", Template(), 0, 5)!;
        var go = PoolManager.Get("fx", true)!;

        PoolManager.Put(go);
        PoolManager.Put(go);
        Host.Step();

        // Two entries for one object would let two later Gets hand the same instance to different
        // users.
        Assert.Equal(1, pool.Count);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Every_component_hears_DeSpwan_before_anything_goes_idle()
    {
        var template = Template(children: 1);
        template.Transform.GetChild(0).SceneObject.AddComponent<Probe>();
        PoolManager.AddPool("fx", template, 0, 5);
        PoolManager.AddPool("spark", Template("spark"), 0, 5);
        var go = PoolManager.Get("fx", true)!;
        var spark = PoolManager.Get("spark", true)!;
        var sparkProbe = spark.AddComponent<Probe>();
        spark.Transform.SetParent(go.Transform.GetChild(0), false);
        // The nested effect is inactive when its parent is returned, and it must hear the notice
        // all the same.
        spark.SetActive(false);
        var probe = go.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!;
        var rootIdleAtNotice = new List<bool>();
        // Records, at the moment of the notice, whether the outer effect is already marked as
        // idle. The expected single false means that notices go out first, so receivers still see
        // the whole object in use.
        sparkProbe.OnDespawn = () => rootIdleAtNotice.Add(go.GetComponent<PoolItem>()!.inPool);

        PoolManager.Put(go);

        Assert.Equal(1, probe.Despawns);
        Assert.Equal(1, sparkProbe.Despawns);
        Assert.Equal([false], rootIdleAtNotice);
        Assert.True(spark.GetComponent<PoolItem>()!.inPool);
    }

    [Fact]
    public void A_throwing_DeSpwan_receiver_is_logged_and_the_object_still_goes_back()
    {
        var pool = PoolManager.AddPool("fx", Template(), 0, 5)!;
        var go = PoolManager.Get("fx", true)!;
        go.AddComponent<Probe>().OnDespawn = () => throw new InvalidOperationException("boom");
        using var log = new LogRecorder();

        PoolManager.Put(go);

        // The entry names the message, the component and the object, and the exception does not
        // reach the caller of Put.
        Assert.True(log.Contains(LogLevel.Exception, "DeSpwan on Probe of 'fx(Clone)'"));
        Assert.Equal(1, pool.Count);
    }

    /// <summary>
    /// Flags are compared exactly. Null keeps the pool whose flag was not set, an empty string
    /// keeps the one flagged with an empty string, and "other" matches none, so all three go.
    /// </summary>
    public static TheoryData<string?, string[]> ClearPoolCases => new()
    {
        { "keep", ["keep"] },
        { null, ["none"] },
        { "", ["empty"] },
        { "other", [] },
    };

    [Theory]
    [MemberData(nameof(ClearPoolCases))]
    public void ClearPool_keeps_only_pools_with_the_given_flag(string? exceptFlag, string[] kept)
    {
        PoolManager.AddPool("keep", Template(), 0, 5)!.poolFlag = "keep";
        PoolManager.AddPool("none", Template(), 0, 5);
        PoolManager.AddPool("empty", Template(), 0, 5)!.poolFlag = string.Empty;

        PoolManager.ClearPool(exceptFlag);
        Host.Step();

        Assert.Equal(kept, PoolManager.pools.Keys.Order(StringComparer.Ordinal));
        foreach (var name in new[] { "keep", "none", "empty" })
        {
            // A pool's scene object must go or stay together with its registration.
            Assert.Equal(kept.Contains(name), SceneObject.Find("PoolManager/" + name) is not null);
        }
    }

    [Fact]
    public void An_instance_of_a_cleared_pool_is_destroyed_when_returned()
    {
        var (pool, idle, inUse) = PoolWithIdleAndInUse();

        // The pool carries no flag, so it does not match "keep" and is cleared.
        PoolManager.ClearPool("keep");
        Host.Step();
        Assert.True(pool.IsDestroyed);
        Assert.True(idle.IsDestroyed);
        Assert.False(inUse.IsDestroyed);

        // Its pool is gone, so the instance is treated like an unpooled object and destroyed.
        PoolManager.Put(inUse);
        Host.Step();
        Assert.True(inUse.IsDestroyed);
        Assert.Null(PoolManager.Get("fx", true));
    }

    [Fact]
    public void ClearByRefCount_keeps_pools_in_use_and_flagged_pools()
    {
        PoolManager.AddPool("busy", Template(), 0, 5);
        PoolManager.AddPool("flagged", Template(), 0, 5)!.poolFlag = "ui";
        PoolManager.AddPool("idle", Template(), 0, 5);
        // Taken and put straight back, so this pool owns an instance but has none in use and may
        // be cleared.
        PoolManager.Put(PoolManager.Get("idle", true));
        var busy = PoolManager.Get("busy", true);

        // Setting this field asks for a clear by reference count on the next frame, which also
        // switches the field off again.
        PoolManager.inst.testClear = true;
        Host.Step();

        Assert.False(PoolManager.inst.testClear);
        Assert.Equal(["busy", "flagged"], PoolManager.pools.Keys.Order(StringComparer.Ordinal));

        PoolManager.Put(busy);
        PoolManager.ClearByRefCount();
        // With its instance back, "busy" loses its protection and goes at once, while the flag
        // still protects "flagged".
        Assert.Equal(["flagged"], PoolManager.pools.Keys);
    }

    [Fact]
    public void After_quit_pools_neither_give_take_nor_clear()
    {
        var pool = PoolManager.AddPool("fx", Template(), 0, 5)!;
        var go = PoolManager.Get("fx", true)!;
        var stray = new SceneObject("stray");

        // From here on Put and ClearPool do nothing: the effect stays active, the unpooled object
        // is not destroyed even after a step, and lookups give null although the pool still
        // exists.
        Application.Quit();
        PoolManager.Put(go);
        PoolManager.Put(stray);
        PoolManager.ClearPool(null);
        Host.Step();

        Assert.Null(PoolManager.Get("fx", true));
        Assert.Null(PoolManager.AddPool("other", Template(), 0, 5));
        Assert.Null(PoolManager.GetPool("fx"));
        Assert.True(go.ActiveSelf);
        Assert.False(stray.IsDestroyed);
        Assert.False(pool.IsDestroyed);
        Assert.Equal(0, pool.Count);
        Assert.True(PoolManager.IsAppQuit);
    }

    [Fact]
    public void A_destroyed_pool_drops_its_idle_items_and_in_use_ones_survive()
    {
        var (pool, idle, inUse) = PoolWithIdleAndInUse();

        EngineObject.DestroyImmediate(pool.SceneObject);

        Assert.True(idle.IsDestroyed);
        Assert.False(inUse.IsDestroyed);
        // The surviving instance must not keep a reference to the destroyed pool, or a later Put
        // would try to return it there.
        Assert.Null(inUse.GetComponent<PoolItem>()!.pool);
        Assert.Null(pool.prefab);
        Assert.Null(PoolManager.GetPool("fx"));
        // The name is free again, so a new pool can be registered under it.
        Assert.NotNull(PoolManager.AddPool("fx", Template(), 0, 5));
    }

    /// <summary>A pool with one instance back in it and one taken out into the scene.</summary>
    private static (ObjectPool Pool, SceneObject Idle, SceneObject InUse) PoolWithIdleAndInUse()
    {
        var pool = PoolManager.AddPool("fx", Template(), 0, 5)!;
        var idle = PoolManager.Get("fx", true)!;
        var inUse = PoolManager.Get("fx", true)!;
        // Moved to the scene root, because an instance left under the pool's object would be
        // destroyed along with it.
        inUse.Transform.SetParent(null);
        PoolManager.Put(idle);
        return (pool, idle, inUse);
    }
}
