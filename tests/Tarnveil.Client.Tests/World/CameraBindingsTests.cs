/*
 * Runs one Lua chunk against a main camera rig to check that scripts can read, set and switch
 * cameras through the registered bindings; the values it returns and the state left on the C#
 * objects are then compared.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.World;

/// <summary>The camera classes driven from the real script host.</summary>
public sealed class CameraBindingsTests : CameraRig
{
    private readonly ScriptHost scripts = new();

    public CameraBindingsTests() => ShellBindings.Register(scripts);

    public override void Dispose()
    {
        scripts.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AScriptDirectsAShotThroughTheMainCamera()
    {
        var main = Rig<MainCamera>("main");
        Host.Step(1, Dt);
        var results = scripts.DoString("""
            local cam = MainCamera.inst
            cam.dist = 10
            cam.offsetHeight = 2
            local sameCamera = MainCamera.camera == cam.cam
            cam:EnableColorGrading(true, false)
            cam:TweenColorGrading(1, 10, 0, 0, 1.2, 1, 0.5)
            MainCamera.switchCamera(true)
            local story = MainCamera.storyInst
            MainCamera.storyInst = nil
            return cam.dist, sameCamera, story ~= nil, MainCamera.storyInst ~= nil, MainCamera.camera == story.cam, cam.eye ~= nil
            """);

        // The 10 written to dist reads back as 6.5, and assigning nil to storyInst leaves the
        // story camera in place.
        Assert.Equal([6.5, true, true, true, true, true], results);
        Assert.Equal(2f, main.offsetHeight);
        // Runs one frame past the 0.5 passed last to the tween.
        Run(0.5f + Dt);
        Assert.Equal(1f, main.cam!.GetComponent<ColorGrading>()!.exposure);
    }
}
