using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// A view driven by the script table named after its scene object: name.Awake(object) on
/// creation, name.Start() on the first frame, name.OnClick(...) on clicks. Click handlers handed
/// in by the scripts are kept per clicked object's name and released when removed; a click on the
/// UI button the object's panel shows, or a tap on the object's collider, runs them.
/// </summary>
public class LuaBehaviour : View
{
    public string data = string.Empty;

    protected readonly Dictionary<string, Action<SceneObject>> buttons = new(StringComparer.Ordinal);

    /// <summary>Farthest a tap may move between press and release, in pixels, and still click.</summary>
    public const float TapSlop = 12f;

    private readonly Dictionary<string, (UiButton Button, EventCallback0 Listener)> uiButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> tapTargets = new(StringComparer.Ordinal);
    private EngineHost? tapHost;
    private Action? tapHook;

    /// <summary>Names of the objects with a click handler.</summary>
    public IReadOnlyCollection<string> ClickNames => buttons.Keys;

    protected override void OnCreate() => Util.CallMethod(Name, "Awake", SceneObject);

    protected override void OnStart() => Util.CallMethod(Name, "Start");

    public void OnClick() => Util.CallMethod(Name, "OnClick");

    public void OnClickEvent(SceneObject go) => Util.CallMethod(Name, "OnClick", go);

    /// <summary>Makes a click on <paramref name="go"/> call <paramref name="luafunc"/> with it.</summary>
    public void AddClick(SceneObject? go, Action<SceneObject>? luafunc)
    {
        if (!EngineObject.IsAlive(go) || luafunc is null)
        {
            return;
        }

        if (buttons.Remove(go.Name, out var old) && !ReferenceEquals(old, luafunc))
        {
            ScriptCallback.Release(old);
        }

        Disconnect(go.Name);
        buttons[go.Name] = luafunc;
        Connect(go);
    }

    /// <summary>A click on <paramref name="go"/>: runs its handler; false when it has none.</summary>
    public bool Click(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go) || !buttons.TryGetValue(go.Name, out var handler))
        {
            return false;
        }

        try
        {
            handler(go);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"click handler of '{go.Name}'");
        }

        return true;
    }

    public void RemoveClick(SceneObject? go)
    {
        if (go is not null && buttons.Remove(go.Name, out var handler))
        {
            Disconnect(go.Name);
            ScriptCallback.Release(handler);
        }
    }

    public void ClearClick()
    {
        foreach (var name in buttons.Keys.ToArray())
        {
            Disconnect(name);
        }

        foreach (var handler in buttons.Values)
        {
            ScriptCallback.Release(handler);
        }

        buttons.Clear();
    }

    // The button of the object's panel and its collider both lead to the same handler.
    private void Connect(SceneObject go)
    {
        if (go.GetComponent<UiPanel>()?.Ui is UiButton button)
        {
            EventCallback0 listener = () => Click(go);
            button.OnClick.Add(listener);
            uiButtons[go.Name] = (button, listener);
        }

        if (go.GetComponentInChildren<Collider>() is not null)
        {
            tapTargets[go.Name] = go;
            if (tapHook is null && EngineHost.Current is { } host)
            {
                tapHost = host;
                tapHook = WatchTaps;
                host.AddFrameHook(FramePhase.BeforeUpdate, tapHook);
            }
        }
    }

    private void Disconnect(string name)
    {
        if (uiButtons.Remove(name, out var connected))
        {
            connected.Button.OnClick.Remove(connected.Listener);
        }

        if (tapTargets.Remove(name) && tapTargets.Count == 0)
        {
            StopWatchingTaps();
        }
    }

    private void StopWatchingTaps()
    {
        if (tapHook is not null)
        {
            tapHost?.RemoveFrameHook(FramePhase.BeforeUpdate, tapHook);
        }

        tapHook = null;
        tapHost = null;
    }

    private void WatchTaps()
    {
        if (!EngineObject.IsAlive(SceneObject) || !Enabled)
        {
            return;
        }

        // The left mouse button comes as a touch too.
        foreach (var touch in Input.Touches)
        {
            if (touch.Phase == Engine.TouchPhase.Ended && Vector2.Distance(touch.StartPosition, touch.Position) <= TapSlop)
            {
                Tap(touch.Position);
            }
        }
    }

    // Screen points count from the bottom left; the UI's from the top left. UI over the world takes the tap.
    private void Tap(Vector2 screen)
    {
        if (UiRoot.Current is { } ui && ui.HitTest(new Vector2(screen.X, Screen.Height - screen.Y)) is { } over && over != ui)
        {
            return;
        }

        if (!PhysicsQueries.ScreenCast(Camera.Main, screen, out var hit))
        {
            return;
        }

        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (tapTargets.TryGetValue(t.SceneObject.Name, out var target) && ReferenceEquals(target, t.SceneObject))
            {
                Click(target);
                return;
            }
        }
    }

    protected override void OnDestroy()
    {
        ClearClick();
        StopWatchingTaps();
        Util.ClearMemory();
        Log.Info("~" + Name + " was destroy!");
    }
}
