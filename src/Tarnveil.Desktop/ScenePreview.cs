using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Desktop;

/// <summary>
/// A scene of the packaged resources in the window (--scene NAME), lit and animated as the game shows
/// it, with a close-up of an animated character (a walker first) drawn by a camera of its own into a render
/// texture that the UI shows in the top-right corner, the way a model panel shows one.
/// </summary>
public static class ScenePreview
{
    /// <summary>Background of the close-up (the screenshot test finds the panel by it).</summary>
    public static readonly Color CloseUpBackground = new(0.55f, 0.1f, 0.55f);

    public const int CloseUpSize = 240;

    public static void Build(string scene)
    {
        if (PackedScene.Load(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), scene) is not { } loaded)
        {
            return;
        }

        // A walker moves its limbs most; any animated character otherwise.
        var animated = loaded.Roots.SelectMany(r => r.GetComponentsInChildren<Animator>())
            .OrderBy(a => a.GetComponent<PathWalker>() is null ? 1 : 0).FirstOrDefault();
        if (animated is null)
        {
            Log.Info($"Scene '{scene}' has no animated character to show close up");
            return;
        }

        // The camera rides along in front of the character (models face -z), looking back at its chest.
        var rt = new RenderTexture(CloseUpSize, CloseUpSize, 24, name: "CloseUp");
        var eye = new SceneObject("CloseUp Camera");
        eye.Transform.SetParent(animated.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, 1.3f, -3f);
        eye.Transform.LookAt(animated.Transform.Position + new Vector3(0, 0.85f, 0));
        var cam = eye.AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.Depth = -1;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = CloseUpBackground;
        cam.FieldOfView = 40;
        cam.FarClipPlane = 4.5f; // the character and the ground at its feet, not the town behind

        var root = UiRoot.Current!;
        var texture = new UiTexture("closeup", rt.Width, rt.Height, kind: UiTextureKind.RenderTarget) { Source = rt };
        var loader = new UiLoader { Texture = texture };
        loader.SetSize(rt.Width, rt.Height);
        loader.SetXY(root.Width - rt.Width - 16, 16);
        root.AddChild(loader);
        Log.Info($"Scene '{scene}': close-up of '{animated.SceneObject.Name}'");
    }
}
