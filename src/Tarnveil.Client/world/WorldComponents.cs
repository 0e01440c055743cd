/*
 * Passes a fixed list of component types to ComponentTypes the first time Register is called, and
 * does nothing on later calls. A new component that templates or scenes name by class has to be
 * added to this list unless it is registered elsewhere.
 */
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Makes the camera and screen-effect components known to templates and scenes by class name.</summary>
public static class WorldComponents
{
    private static bool registered;

    public static void Register()
    {
        if (registered)
        {
            return;
        }

        // Set before the loop, so a call arriving while registration is under way returns at once
        // instead of registering the types again.
        registered = true;
        foreach (var type in new[]
        {
            typeof(StoryCamera), typeof(MainCamera), typeof(CameraCtrl), typeof(ShakeCamera), typeof(FieldOfViewAnim),
            typeof(ColorGrading), typeof(RadialBlurEffect), typeof(RadialBlurEffect1), typeof(BlurEffect),
            typeof(CameraGlowEffect), typeof(HeightFog), typeof(CreateMask), typeof(PrefabLightmapData), typeof(MoveCtrl), typeof(PathWalker), typeof(MotionAnimator),
            typeof(HeadBarCtrl), typeof(HeadBarBillBoard), typeof(LookAtMainCamera),
            typeof(EffectCtrl), typeof(TracerCtrl), typeof(EffectDeath), typeof(Delay),
            typeof(DelayDad), typeof(Delay_lfl), typeof(trail_test_v2), typeof(GodWeaponRotate), typeof(AniTranPosY),
            typeof(uvAnimation02), typeof(UVmove_tile), typeof(helper_line), typeof(HorseCtrl),
            typeof(AnimatorCtrl), typeof(DoorCtrl), typeof(PlayerCtrl), typeof(PlayerCtrl2),
        })
        {
            ComponentTypes.Register(type);
        }
    }
}
