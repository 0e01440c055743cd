using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// A view driven by the script table named after its scene object: name.Awake(object) on
/// creation, name.Start() on the first frame, name.OnClick(...) on clicks. Click handlers handed
/// in by the scripts are kept per clicked object's name and released when removed.
/// </summary>
public class LuaBehaviour : View
{
    public string data = string.Empty;

    protected readonly Dictionary<string, Action<SceneObject>> buttons = new(StringComparer.Ordinal);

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

        buttons[go.Name] = luafunc;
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
            ScriptCallback.Release(handler);
        }
    }

    public void ClearClick()
    {
        foreach (var handler in buttons.Values)
        {
            ScriptCallback.Release(handler);
        }

        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
        Log.Info("~" + Name + " was destroy!");
    }
}
