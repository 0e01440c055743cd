using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The game's world camera: a story camera registered as the one main instance (the newest wins), which
/// tells the shell which camera renders the world and switches to a separate story camera for cut-scenes.
/// </summary>
public sealed class MainCamera : StoryCamera
{
    /// <summary>The built-in template of the cut-scene camera.</summary>
    public const string StoryCameraTemplate = "Prefabs/StoryCamera";

    private static MainCamera? current;
    private static StoryCamera? story;

    public static MainCamera? inst => EngineObject.IsAlive(current) ? current : null;

    /// <summary>The cut-scene camera while the story view is on (assignments are ignored).</summary>
    public static StoryCamera? storyInst
    {
        get => EngineObject.IsAlive(story) ? story : null;
        set { }
    }

    /// <summary>The camera rendering the world now.</summary>
    public static Camera? camera
    {
        get
        {
            var main = inst;
            if (main?.cam is not { } mainCam || !EngineObject.IsAlive(mainCam))
            {
                return Camera.Main;
            }

            if (!mainCam.Enabled && storyInst?.cam is { Enabled: true } storyCam && EngineObject.IsAlive(storyCam))
            {
                return storyCam;
            }

            return mainCam;
        }
    }

    /// <summary>Forgets both registrations (test fixtures and a new engine host).</summary>
    public static void Reset()
    {
        current = null;
        story = null;
    }

    /// <summary>Story view on: the main camera goes dark and a story camera takes over its shot; off: it is destroyed.</summary>
    public static void switchCamera(bool isStory)
    {
        var main = inst;
        if (!isStory)
        {
            if (main?.cam is { } c)
            {
                c.Enabled = true;
            }

            if (storyInst is { } s)
            {
                EngineObject.Destroy(s.SceneObject);
            }

            story = null;
            return;
        }

        if (main?.cam is { } mc)
        {
            mc.Enabled = false;
        }

        if (storyInst is null)
        {
            story = CreateStoryCamera();
        }

        if (storyInst is not { } sc)
        {
            return;
        }

        if (!sc.SceneObject.ActiveSelf)
        {
            sc.SceneObject.SetActive(true);
        }

        if (main is null)
        {
            return;
        }

        if (sc.eye is { } eye)
        {
            Tween.KillTarget(eye);
        }

        if (sc.look is { } look)
        {
            Tween.KillTarget(look);
        }

        Tween.KillTarget(sc.Transform);
        if (sc.eye is { } e && main.eye is { } me)
        {
            e.Position = me.Position;
        }

        if (sc.look is { } l && main.look is { } ml)
        {
            l.Position = ml.Position;
        }

        sc.offsetHeight = main.offsetHeight;
        sc.eyeTarget = null;
        sc.lookTarget = null;
    }

    protected override void OnCreate()
    {
        if (inst is { } older && older != this)
        {
            EngineObject.Destroy(older.SceneObject);
        }

        current = this;
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    private static StoryCamera? CreateStoryCamera()
    {
        var json = BuiltinResources.LoadText(StoryCameraTemplate);
        using var template = json is null ? null : Template.Parse(json, "builtin:" + StoryCameraTemplate);
        var root = template?.Instantiate();
        if (root is null)
        {
            Log.Error($"MainCamera: the story camera template \"{StoryCameraTemplate}\" could not be made; staying with the main camera");
            return null;
        }

        var rig = root.GetComponent<StoryCamera>();
        if (rig is null)
        {
            Log.Error($"MainCamera: \"{StoryCameraTemplate}\" has no StoryCamera on its root");
            EngineObject.Destroy(root);
        }

        return rig;
    }
}
