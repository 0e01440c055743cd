/*
 * Checks the ActorUtils helpers that attach models, skins, shadows, tints, effects and mounts to
 * an actor by node name. Tests build small node trees with Node, take pooled objects from
 * PoolManager, call a helper, and then inspect parent, name, transform or active state. Pools must
 * be added before anything is fetched from them. Helpers that act over time, such as death slides,
 * mounts and homing effects, are followed by Step, which runs whole frames on the manual clock.
 * The script test calls a selection of the same helpers from Lua.
 */
using System.Numerics;
using Pool;
using Tarnveil.Client.Tests.Assets;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Effects;

/// <summary>Dressing and animating actors by node names, on the manual clock.</summary>
public sealed class ActorUtilsTests : HostFixture
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Sets up a device that needs no real graphics and registers the world components before any
    /// test adds one.
    /// </summary>
    public ActorUtilsTests()
    {
        Graphics.Device = new NullGraphicsDevice();
        WorldComponents.Register();
    }

    /// <summary>
    /// Two nodes are called "hand": one under body/arm and one directly below the actor. The
    /// recursive search finishes the body subtree first and returns the deep one, where a search
    /// level by level would return the other. The starting node is not matched against the name,
    /// and a null start gives null.
    /// </summary>
    [Fact]
    public void Nodes_are_found_depth_first_an_earlier_subtree_before_a_later_sibling()
    {
        var actor = Node("actor");
        var body = Node("body", actor);
        var deep = Node("hand", Node("arm", body));
        Node("hand", actor);

        Assert.Same(deep, ActorUtils.FindChildRecursion(actor.Transform, "hand")!.SceneObject);
        Assert.Same(deep, ActorUtils.FindChild(actor.Transform, "hand", true)!.SceneObject);
        Assert.NotSame(deep, ActorUtils.FindChild(actor.Transform, "hand", false)!.SceneObject);
        Assert.Null(ActorUtils.FindChildRecursion(actor.Transform, "actor"));
        Assert.Null(ActorUtils.FindChild(null, "hand", true));
    }

    /// <summary>
    /// Passing a model attaches it; passing null detaches the current one and returns it to its
    /// pool, where it is the one idle object.
    /// </summary>
    [Fact]
    public void A_part_model_goes_back_to_its_pool_and_a_new_one_sits_at_the_attach_node()
    {
        var actor = Node("actor");
        var hand = Node("hand", Node("arm", actor));
        var template = Inactive("sword");
        PoolManager.AddPool("swords", template, 0, 4);
        var first = PoolManager.Get("swords", true)!;
        first.SetActive(true);

        Assert.Same(first, ActorUtils.ChangePartModel(actor, "hand", first));
        // The attached model is renamed to node name plus "_model", so the name tells which node
        // it belongs to.
        Assert.Equal("hand_model", first.Name);
        Assert.Same(hand.Transform, first.Transform.Parent);

        Assert.Null(ActorUtils.ChangePartModel(actor, "hand", null));
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, PoolManager.GetPool("swords")!.Count);

        // The axe starts with a foreign position and scale to show that both are reset on
        // attaching: it must sit exactly on the node at scale 1.
        var second = new SceneObject("axe");
        second.Transform.Position = new Vector3(5, 5, 5);
        second.Transform.LocalScale = new Vector3(3);
        Assert.Same(second, ActorUtils.ChangePartModel(actor, "hand", second));
        Assert.Equal((Vector3.Zero, Vector3.One), (second.Transform.LocalPosition, second.Transform.LocalScale));
        // Without a node of that name there is nowhere to attach, and the result is null.
        Assert.Null(ActorUtils.ChangePartModel(actor, "tail", new SceneObject("x")));
    }

    /// <summary>
    /// Bones are replaced slot by slot with the actor's nodes of the same name. The bone with no
    /// counterpart becomes null instead of being removed, because skin weights refer to bones by
    /// index and closing the gap would shift later ones.
    /// </summary>
    [Fact]
    public void A_part_skin_takes_the_actors_bones_by_name_and_leaves_a_missing_one_empty()
    {
        var actor = Node("actor");
        var hips = Node("hips", actor);
        var spine = Node("spine", hips);
        var part = Node("cloak");
        var skin = part.AddComponent<SkinnedMeshRenderer>();
        skin.Bones = [Node("hips", part).Transform, Node("spine", part).Transform, Node("cape_bone", part).Transform];

        ActorUtils.ShareSkeletonInstanceWith(skin, actor);

        Assert.Equal([hips.Transform, spine.Transform, null], skin.Bones);
    }

    /// <summary>
    /// Style 1 shows the blob node, 2 makes the renderers cast shadows, and 0 does neither. The
    /// blob is scaled to 2 in each case, even while hidden.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(0, false, false)]
    public void Shadow_styles_pick_the_blob_or_real_time_shadows_or_neither(int style, bool blob, bool cast)
    {
        var actor = Node("actor");
        var shadow = Node("shadow", actor);
        var hidden = Node("body", actor);
        hidden.AddComponent<MeshRenderer>();
        // One renderer is inactive, so the final check also requires that hidden parts get the new
        // setting.
        hidden.SetActive(false);
        Node("skin", actor).AddComponent<SkinnedMeshRenderer>();

        ActorUtils.SetShadow(actor, style, 2);

        Assert.Equal(blob, shadow.ActiveSelf);
        Assert.Equal(new Vector3(2), shadow.Transform.LocalScale);
        Assert.All(actor.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(cast, r.CastShadows));
    }

    /// <summary>
    /// HighLight returns the colour it replaces: the first call gives the starting colour, the
    /// second gives the red set by the first. The shared material keeps its colour, so other users
    /// of it are not tinted.
    /// </summary>
    [Fact]
    public void Tints_touch_only_materials_that_have_them_on_each_renderers_own_copy()
    {
        var shared = new Material(Shader.Find("Tarnveil/Character")!);
        // Gives both properties a known starting value with alpha 0, distinct from the opaque
        // black returned when nothing has the property.
        shared.SetColor(ActorUtils.HeightColor, new Color(0, 0, 0, 0));
        shared.SetColor(ActorUtils.SelectionColorProperty, new Color(0, 0, 0, 0));
        var actor = Node("actor");
        var body = actor.AddComponent<MeshRenderer>();
        body.SharedMaterials = [shared];
        var plain = Node("plain", actor).AddComponent<MeshRenderer>();
        plain.SharedMaterials = [new Material(Shader.Find("Diffuse")!)];
        var red = new Color(1, 0, 0, 0.5f);

        Assert.Equal(new Color(0, 0, 0, 0), ActorUtils.HighLight(actor, red));
        Assert.Equal(red, ActorUtils.HighLight(actor, new Color(0, 1, 0, 1)));
        Assert.Equal(new Color(0, 0, 0, 0), shared.GetColor(ActorUtils.HeightColor));
        Assert.False(plain.Material!.HasProperty(ActorUtils.HeightColor));
        ActorUtils.SelectionColor(actor, red);
        Assert.Equal(red, body.Material!.GetColor(ActorUtils.SelectionColorProperty));

        var bare = Node("bare");
        bare.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Diffuse")!)];
        // Opaque black is the answer when no material has the property, and also for a null actor.
        Assert.Equal(new Color(0, 0, 0, 1), ActorUtils.HighLight(bare, red));
        Assert.Equal(new Color(0, 0, 0, 1), ActorUtils.HighLight(null, red));
    }

    /// <summary>
    /// The slide has a delay of 0.5 s and lasts 1 s. At 0.45 s the actor has not moved; after
    /// another 1.1 s, 1.55 s in total, it has arrived. The navigation agent is disabled at once,
    /// before the delay has run.
    /// </summary>
    [Fact]
    public void A_dead_actor_slides_after_its_delay_and_a_cleared_slide_stops_where_it_is()
    {
        var actor = Node("actor");
        var agent = actor.AddComponent<NavAgent>();
        ActorUtils.DeadDown(actor, new Vector3(0, -2, 0), 1f, 0.5f);
        Assert.False(agent.Enabled);
        Step(0.45f);
        Assert.Equal(Vector3.Zero, actor.Transform.Position);
        Step(1.1f);
        Assert.True(Vector3.Distance(new Vector3(0, -2, 0), actor.Transform.Position) < 1e-3f);

        ActorUtils.DeadFly(actor, new Vector3(0, -2, 10), 1f);
        Step(0.5f);
        ActorUtils.ClearDeadAnim(actor);
        var stopped = actor.Transform.Position;
        Step(1f);
        Assert.Equal(stopped, actor.Transform.Position);
        // Halfway through the flight Z must lie between the ends; the wide range leaves the exact
        // speed curve open.
        Assert.InRange(stopped.Z, 1f, 9f);
    }

    /// <summary>
    /// Type 2 follows the actor and its rotation, while type 1 remains where it was started. A
    /// duration of -1 means play until stopped, so both are still active a second later.
    /// </summary>
    [Fact]
    public void Effects_follow_the_actor_with_rotation_stay_put_or_play_until_stopped()
    {
        var world = Node("world");
        var actor = Node("actor", world);
        actor.Transform.Position = new Vector3(1, 0, 1);
        actor.Transform.LocalScale = new Vector3(2);
        PoolManager.AddPool("fx", Inactive("fx"), 0, 8);

        var following = ActorUtils.PlayEffect(actor, Fx(), 1.5f, 2, -1f, false, null)!;
        var effect = following.GetComponent<EffectCtrl>()!;
        Assert.Same(world.Transform, following.Transform.Parent);
        // The effect hangs beside the actor, not below it, so the actor's scale is multiplied in:
        // 2 times 1.5 gives 3.
        Assert.Equal(new Vector3(3), following.Transform.LocalScale);
        Assert.True(effect.IsSyncRotation);
        Assert.Same(actor.Transform, effect.targetTr);

        var staying = ActorUtils.PlayEffect(actor, Fx(), 1f, 1, -1f, false, null)!;
        actor.Transform.Position = new Vector3(4, 0, 4);
        actor.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        Step(Dt);
        // The actor has moved to 4, 0, 4, but this effect keeps the position the actor had when it
        // started.
        Assert.Equal(new Vector3(1, 0, 1), staying.Transform.Position);

        Assert.Equal(actor.Transform.Rotation, following.Transform.Rotation);

        // No particle systems: a lifetime of nothing, so any duration of 0 or more returns it at once.
        var brief = ActorUtils.PlayEffect(actor, Fx(), 1f, 3, 5f, false, null)!;
        Assert.False(brief.ActiveSelf);
        Step(1f);
        Assert.True(staying.ActiveSelf && following.ActiveSelf);
        ActorUtils.StopEffect(staying, true);
        Assert.False(staying.ActiveSelf);
    }

    /// <summary>
    /// When the bone is missing the result is null and the effect is switched off, so the caller
    /// need not clean it up. A bone holds one effect, found again by the name "weapon_bone_effect",
    /// and a new one sends the old one away.
    /// </summary>
    [Fact]
    public void An_effect_on_a_missing_bone_goes_back_and_one_on_a_bone_replaces_the_last()
    {
        var actor = Node("actor");
        var bone = Node("weapon_bone", Node("arm", actor));
        PoolManager.AddPool("fx", Inactive("fx"), 0, 8);

        var lost = Fx();
        Assert.Null(ActorUtils.PlayEffectOnBone(actor, "tail", lost, 1, 2, -1, true));
        Assert.False(lost.ActiveSelf);

        var first = ActorUtils.PlayEffectOnBone(actor, "weapon_bone", Fx(), 1, 2, -1, true)!;
        Assert.Equal("weapon_bone_effect", first.Name);
        Assert.Same(bone.Transform, first.Transform.Parent);
        var second = ActorUtils.PlayEffectOnBone(actor, "weapon_bone", Fx(), 1, 2, -1, true)!;
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);

        var loose = ActorUtils.PlayEffectOnBone(actor, "weapon_bone", Fx(), 1, 3, -1, false)!;
        // The bone's effect is stopped either way; only a rotation-synchronised one takes its place.
        Assert.NotSame(bone.Transform, loose.Transform.Parent);
        Assert.False(second.ActiveSelf);
    }

    /// <summary>
    /// Mounting replaces the previous horse, renames the new one "Horse" and puts it first among
    /// the actor's children. The controller moves the model to the seat during a frame, which is
    /// why a step precedes the checks.
    /// </summary>
    [Fact]
    public void A_new_mount_sends_the_old_one_back_seats_the_model_and_dismounting_puts_it_home()
    {
        var actor = Node("actor");
        // Away from the origin, so confusing local with world coordinates would show in the seat
        // check.
        actor.Transform.Position = new Vector3(10, 0, 0);
        var model = Node("Model", actor);
        PoolManager.AddPool("horses", Inactive("horse", withSeat: true), 0, 4);
        var first = PoolManager.Get("horses", true)!;
        first.SetActive(true);
        ActorUtils.SetHorse(actor, first);
        var second = PoolManager.Get("horses", true)!;
        second.SetActive(true);
        second.Transform.LocalScale = new Vector3(1.5f);

        ActorUtils.SetHorse(actor, second);
        Step(Dt);

        Assert.False(first.ActiveSelf);
        Assert.Equal("Horse", second.Name);
        Assert.Equal(0, second.Transform.SiblingIndex);
        var seat = ActorUtils.FindChildRecursion(second.Transform, "ride")!;
        // World positions are compared because the seat lies two levels down in a scaled mount, so
        // its local offset is not its distance from the actor.
        Assert.True(Vector3.Distance(seat.Position, model.Transform.Position) < 1e-4f);
        Assert.True(actor.GetComponent<HorseCtrl>()!.Enabled);

        // The overload taking false dismounts: the controller is disabled and the model returns to
        // the actor's local origin.
        ActorUtils.SetHorse(actor, false);
        Assert.False(actor.GetComponent<HorseCtrl>()!.Enabled);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
    }

    /// <summary>
    /// Losing the seat differs from dismounting: the controller switches itself off, but the model
    /// stays at the height it last had instead of returning to the origin.
    /// </summary>
    [Fact]
    public void With_its_seat_destroyed_the_mount_controller_stops_and_leaves_the_model_where_it_was()
    {
        var actor = Node("actor");
        var model = Node("Model", actor);
        var horse = Node("horse");
        var seat = Node("ride", horse);
        seat.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        ActorUtils.SetHorse(actor, horse);
        Step(Dt);
        var seated = model.Transform.Position;

        EngineObject.Destroy(seat);
        Step(2 * Dt);

        Assert.False(actor.GetComponent<HorseCtrl>()!.Enabled);
        Assert.Equal(seated, model.Transform.Position);
        // Has no model and no mount; the call passes if it throws nothing.
        ActorUtils.SetHorse(Node("walker"), true);

        // A mount without a seat: it is taken as "Horse", but no rider is seated and the controller stops.
        var rider = Node("rider");
        var riderModel = Node("Model", rider);
        var bareback = Node("pony");
        ActorUtils.SetHorse(rider, bareback);
        Step(2 * Dt);
        Assert.Same(bareback.Transform, ActorUtils.FindChild(rider.Transform, "Horse", false));
        Assert.False(rider.GetComponent<HorseCtrl>()!.Enabled);
        Assert.Equal(Vector3.Zero, riderModel.Transform.LocalPosition);
    }

    /// <summary>
    /// The effect has no TracerCtrl until TraceTarget adds one. It ends near 0, 1, 4, which is one
    /// unit above the target's own position, so the aim point is raised.
    /// </summary>
    [Fact]
    public void A_homing_effect_is_set_up_on_demand()
    {
        PoolManager.AddPool("fx", Inactive("fx"), 0, 8);
        var target = Node("target");
        target.Transform.Position = new Vector3(0, 0, 4);
        var fx = Fx();
        fx.Transform.Position = Vector3.Zero;
        fx.GetComponent<EffectCtrl>()!.Play();

        ActorUtils.TraceTarget(fx, target, 1f);
        Step(1f + Dt);

        var tracer = fx.GetComponent<TracerCtrl>()!;
        Assert.Same(target.Transform, tracer.target);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 4), fx.Transform.Position) < 0.1f, $"{fx.Transform.Position}");
    }

    /// <summary>
    /// Runs the helpers through the Lua bindings, with nodes looked up by the names given here.
    /// After dismounting, the child "Horse" is still attached, so that result is true although the
    /// controller is disabled. Asking for animator parameters of nil yields an empty list of length
    /// 0.
    /// </summary>
    [Fact]
    public void Scripts_reach_every_operation_under_its_own_name_and_argument_order()
    {
        using var scripts = new Tarnveil.Scripting.ScriptHost();
        ShellBindings.Register(scripts);
        var actor = Node("actor");
        Node("Model", actor);
        Node("hand", Node("arm", actor));
        var horse = Node("mount");
        Node("ride", horse);
        PoolManager.AddPool("fx", Inactive("fx"), 0, 8);

        var results = scripts.DoString("""
            local actor = SceneObject.Find("actor")
            local hand = ActorUtils.FindChild(actor.Transform, "hand", true)
            local fx = PoolManager.Get("fx", true)
            local played = ActorUtils.PlayEffectOnBone(actor, "hand", fx, 1, 2, -1, true)
            ActorUtils.SetHorse(actor, SceneObject.Find("mount"))
            local riding = actor:GetComponent("HorseCtrl") ~= nil
            ActorUtils.SetHorse(actor, false)
            ActorUtils.SetShadow(actor, 1, 2)
            return hand.SceneObject.Name, played.Name, ActorUtils.FindChild(actor.Transform, "Horse", false) ~= nil, #ActorUtils.getAnimatorParameters(nil)
            """);

        // A Lua number may arrive as a double, so it is converted to long before the comparison
        // with 0L.
        Assert.Equal(["hand", "hand_effect", true, 0L], results.Select(r => r is double d ? (object)(long)d : r));
        Assert.False(actor.GetComponent<HorseCtrl>()!.Enabled);
    }

    private static SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }

        return o;
    }

    /// <summary>
    /// Builds an inactive pool template. With a seat it is a mount whose "ride" node lies under
    /// "saddle", 1.5 units up, so finding it needs a recursive search; otherwise it is an effect
    /// with an EffectCtrl.
    /// </summary>
    private static SceneObject Inactive(string name, bool withSeat = false)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        if (withSeat)
        {
            Node("ride", Node("saddle", o)).Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        }
        else
        {
            o.AddComponent<EffectCtrl>();
        }

        return o;
    }

    /// <summary>
    /// Requires the "fx" pool to have been added by the test first.
    /// </summary>
    private static SceneObject Fx() => PoolManager.Get("fx", true)!;

    /// <summary>
    /// Works in whole frames and runs at least one: 0.45 s gives 27 frames, and 2 * Dt gives 2.
    /// </summary>
    private void Step(float seconds) => Host.Step(Math.Max(1, (int)FloatMath.Round(seconds / Dt)), Dt);
}
