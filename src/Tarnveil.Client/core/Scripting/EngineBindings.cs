/*
 * Publishes engine classes and static services to scripts under fixed names, each backed by a
 * small lambda or method. ShellBindings.Register creates this installer and calls Install, which
 * binds the enums first, then the scene classes, then the static groups. Lookups of components by
 * class name go through ShellBindings.ComponentType, whose table other installers fill with
 * AddComponentType. The lambdas read engine state when a script uses them, so nothing about the
 * current host is captured during Install.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The engine classes scripts use: scene objects, transforms, components, time, settings, screen, log.</summary>
internal sealed class EngineBindings : IBindingInstaller
{
    /// <summary>
    /// Register sorts by ascending Order, so these classes are bound before those of installers
    /// that keep the interface's default of 500.
    /// </summary>
    public int Order => 0;

    /// <summary>
    /// The name strings are what scripts write, so renaming one breaks scripts without a compile
    /// error. Where a name is bound twice in one class, the entries differ in their parameter
    /// lists.
    /// </summary>
    public void Install(ScriptHost host)
    {
        host.BindEnum<ScreenOrientation>("ScreenOrientation");
        // Application.Platform below returns values of this enum, and scripts need its names to
        // compare against.
        host.BindEnum<AppPlatform>("AppPlatform");

        // Properties given a single lambda have no setter, so scripts can read IsDestroyed and
        // InstanceId but not assign them. Destroy, Instantiate and IsAlive are bound as functions
        // that receive the object as an argument, not as methods called on it, which lets Destroy
        // and IsAlive declare that argument nullable.
        host.Bind<EngineObject>("EngineObject")
            .Property("Name", o => o.Name, (o, v) => o.Name = v)
            .Property("IsDestroyed", o => o.IsDestroyed)
            .Property("InstanceId", o => o.InstanceId)
            .Function<EngineObject?>("Destroy", o => EngineObject.Destroy(o))
            .Function<EngineObject?, float>("Destroy", (o, delay) => EngineObject.Destroy(o, delay))
            .Function<EngineObject?>("DestroyImmediate", EngineObject.DestroyImmediate)
            .Function<EngineObject, EngineObject>("Instantiate", o => EngineObject.Instantiate(o))
            .Function<EngineObject, Transform?, EngineObject>("Instantiate", (o, parent) => EngineObject.Instantiate(o, parent))
            .Function<EngineObject?, bool>("IsAlive", o => EngineObject.IsAlive(o));

        // Component classes are named by text: ComponentType turns the name into a Type, and a
        // name missing from its table gives null without asking the engine. GetComponentInChildren
        // also considers the object itself. AddComponent goes through the helper below because it
        // reports an unknown name as well.
        host.Bind<SceneObject>("SceneObject")
            .Constructor(() => new SceneObject())
            .Constructor<string>(name => new SceneObject(name))
            .Property("Tag", o => o.Tag, (o, v) => o.Tag = v)
            .Property("Layer", o => o.Layer, (o, v) => o.Layer = v)
            .Property("Transform", o => o.Transform)
            .Property("ActiveSelf", o => o.ActiveSelf)
            .Property("ActiveInHierarchy", o => o.ActiveInHierarchy)
            .Method<bool>("SetActive", (o, v) => o.SetActive(v))
            .Method("KeepAcrossLoads", o => o.KeepAcrossLoads())
            .Method<string, bool>("CompareTag", (o, tag) => o.CompareTag(tag))
            .Method<string, Component?>("GetComponent", (o, type) => ShellBindings.ComponentType(type) is { } t ? o.GetComponent(t) : null)
            .Method<string, Component?>("GetComponentInChildren", (o, type) => ShellBindings.ComponentType(type) is { } t ? FirstInChildren(o, t) : null)
            .Method<string, Component?>("AddComponent", (o, type) => AddComponent(o, type))
            .Method<string, bool>("SendMessage", (o, method) => o.SendMessage(method))
            .Method<string, object?, bool>("SendMessage", (o, method, arg) => o.SendMessage(method, arg))
            .Method<string>("BroadcastMessage", (o, method) => o.BroadcastMessage(method))
            .Method<string, object?>("BroadcastMessage", (o, method, arg) => o.BroadcastMessage(method, arg))
            .Function<string, SceneObject?>("Find", SceneObject.Find)
            .Function<string, SceneObject[]>("FindAllWithTag", SceneObject.FindAllWithTag);

        // GetComponent searches the component's own SceneObject, so it gives the same result as
        // calling GetComponent on that object. Adding components is not bound here; scripts do
        // that through SceneObject.
        host.Bind<Component>("Component")
            .Property("SceneObject", c => c.SceneObject)
            .Property("Transform", c => c.Transform)
            .Property("Tag", c => c.Tag, (c, v) => c.Tag = v)
            .Property("Enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Property("IsActiveAndEnabled", c => c.IsActiveAndEnabled)
            .Method<string, Component?>("GetComponent", (c, type) => ShellBindings.ComponentType(type) is { } t ? c.SceneObject.GetComponent(t) : null)
            .Method<string>("CancelSchedule", (c, method) => c.CancelSchedule(method))
            .Method("CancelSchedule", c => c.CancelSchedule());

        // GetChild checks the index first: with three children, 0 to 2 reach the engine, while -1
        // and 3 return null. Assigning Parent takes the same path as the one-argument SetParent.
        // Translate moves Position, not LocalPosition, and returns the sum: from (1, 0, 0), a
        // delta of (0, 2, 0) gives (1, 2, 0).
        host.Bind<Transform>("Transform")
            .Property("Parent", t => t.Parent, (t, p) => t.SetParent(p))
            .Property("ChildCount", t => t.ChildCount)
            .Property("Root", t => t.Root)
            .Property("SiblingIndex", t => t.SiblingIndex, (t, v) => t.SiblingIndex = v)
            .Property("LocalPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Property("LocalRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Property("LocalScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .Property("LocalEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
            .Property("Position", t => t.Position, (t, v) => t.Position = v)
            .Property("Rotation", t => t.Rotation, (t, v) => t.Rotation = v)
            .Property("EulerAngles", t => t.EulerAngles, (t, v) => t.EulerAngles = v)
            .Property("LossyScale", t => t.LossyScale)
            .Property("Forward", t => t.Forward)
            .Property("Right", t => t.Right)
            .Property("Up", t => t.Up)
            .Method<int, Transform?>("GetChild", (t, i) => i >= 0 && i < t.ChildCount ? t.GetChild(i) : null)
            .Method<string, Transform?>("Find", (t, path) => t.Find(path))
            .Method<Transform?>("SetParent", (t, p) => t.SetParent(p))
            .Method<Transform?, bool>("SetParent", (t, p, keep) => t.SetParent(p, keep))
            .Method("SetAsFirstSibling", t => t.SetAsFirstSibling())
            .Method("SetAsLastSibling", t => t.SetAsLastSibling())
            .Method<Vector3>("LookAt", (t, target) => t.LookAt(target))
            .Method<Vector3, Vector3>("Translate", (t, delta) => t.Position += delta)
            .Method<Vector3, Vector3>("TransformPoint", (t, p) => t.TransformPoint(p))
            .Method<Vector3, Vector3>("InverseTransformPoint", (t, p) => t.InverseTransformPoint(p))
            .Method<Vector3, Vector3>("TransformDirection", (t, d) => t.TransformDirection(d));

        // Without a running host the times and FrameCount read 0, TimeScale reads 1 and
        // TargetFrameRate reads -1, while assignments are dropped. The Lua chunk in
        // ScriptCoroutines reads Clock.Time and Clock.FrameCount, so those two names must stay as
        // they are.
        host.BindStatic("Clock")
            .StaticProperty("Time", () => Clock?.Time ?? 0f)
            .StaticProperty("DeltaTime", () => Clock?.DeltaTime ?? 0f)
            .StaticProperty("UnscaledTime", () => Clock?.UnscaledTime ?? 0f)
            .StaticProperty("UnscaledDeltaTime", () => Clock?.UnscaledDeltaTime ?? 0f)
            .StaticProperty("RealtimeSinceStartup", () => Clock?.RealtimeSinceStartup ?? 0f)
            .StaticProperty("FixedDeltaTime", () => Clock?.FixedDeltaTime ?? 0f)
            .StaticProperty("FrameCount", () => Clock?.FrameCount ?? 0)
            .StaticProperty("TimeScale", () => Clock?.TimeScale ?? 1f, v => { if (Clock is { } c) { c.TimeScale = v; } })
            .StaticProperty("TargetFrameRate", () => Clock?.TargetFrameRate ?? -1, v => { if (Clock is { } c) { c.TargetFrameRate = v; } });

        // Each getter is bound in two lengths, so a script may leave out the second argument.
        // Values are int, float or string; no bool form is bound, so a script has to store a flag
        // as one of these.
        host.BindStatic("StoredSettings")
            .Function<string, int>("GetInt", key => StoredSettings.GetInt(key))
            .Function<string, int, int>("GetInt", StoredSettings.GetInt)
            .Function<string, float>("GetFloat", key => StoredSettings.GetFloat(key))
            .Function<string, float, float>("GetFloat", StoredSettings.GetFloat)
            .Function<string, string>("GetString", key => StoredSettings.GetString(key))
            .Function<string, string, string>("GetString", StoredSettings.GetString)
            .Function<string, int>("SetInt", StoredSettings.SetInt)
            .Function<string, float>("SetFloat", StoredSettings.SetFloat)
            .Function<string, string>("SetString", StoredSettings.SetString)
            .Function<string, bool>("HasKey", StoredSettings.HasKey)
            .Function<string>("DeleteKey", StoredSettings.DeleteKey)
            .Function("DeleteAll", StoredSettings.DeleteAll)
            .Function("Save", () => StoredSettings.Save());

        // The coroutine chunk calls Log.Error when a coroutine fails, so that report depends on
        // this name being bound.
        host.BindStatic("Log")
            .Function<string>("Info", m => Log.Info(m))
            .Function<string>("Warning", m => Log.Warning(m))
            .Function<string>("Error", m => Log.Error(m));

        // Width, Height, Dpi and FullScreen have no setter here; a script changes the size through
        // SetResolution.
        host.BindStatic("Screen")
            .StaticProperty("Width", () => Screen.Width)
            .StaticProperty("Height", () => Screen.Height)
            .StaticProperty("Dpi", () => Screen.Dpi)
            .StaticProperty("FullScreen", () => Screen.FullScreen)
            .StaticProperty("Orientation", () => Screen.Orientation, v => Screen.Orientation = v)
            .StaticProperty("SleepTimeout", () => Screen.SleepTimeout, v => Screen.SleepTimeout = v)
            .Function<int, int, bool>("SetResolution", Screen.SetResolution);

        // The properties are read-only for scripts, and Quit can be called with or without an int.
        host.BindStatic("Application")
            .StaticProperty("Platform", () => Application.Platform)
            .StaticProperty("IsMobile", () => Application.IsMobile)
            .StaticProperty("Version", () => Application.Version)
            .StaticProperty("DataPath", () => Application.DataPath)
            .StaticProperty("PersistentPath", () => Application.PersistentPath)
            .StaticProperty("TemporaryCachePath", () => Application.TemporaryCachePath)
            .Function("Quit", () => Application.Quit())
            .Function<int>("Quit", Application.Quit);

        // Opening a scene by name (the loading scene, for one): SceneLoading does the rest.
        host.BindStatic("SceneLoader")
            .Function<string, bool>("Load", name => SceneLoader.Load(name) is not null);

        host.BindStatic("Layers")
            .Function<string, int>("NameToLayer", Layers.NameToLayer)
            .Function<int, string>("LayerToName", Layers.LayerToName);
    }

    /// <summary>
    /// Looked up again on each access, so the bindings do not hold on to the clock of an earlier
    /// host. It is null while EngineHost.Current is null, which is why the getters above supply
    /// fallbacks.
    /// </summary>
    private static Clock? Clock => EngineHost.Current?.Clock;

    /// <summary>
    /// Searches depth first, starting with the object itself, and returns null when the subtree has
    /// no match. For a root with children A and B, where A has a child A1, the order is root, A,
    /// A1, B, so a match in A1 wins over one in B.
    /// </summary>
    private static Component? FirstInChildren(SceneObject o, Type type)
    {
        if (o.GetComponent(type) is { } own)
        {
            return own;
        }

        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            if (FirstInChildren(o.Transform.GetChild(i).SceneObject, type) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds a component by class name for scripts. The lookups return null quietly for an unknown
    /// name; here an error is logged too, because the script asked for something to be created.
    /// </summary>
    private static Component? AddComponent(SceneObject o, string typeName)
    {
        // The name must equal the type's short name, case included: "AppView" can be found,
        // "appview" cannot. A null name counts as unknown.
        if (ShellBindings.ComponentType(typeName) is not { } type)
        {
            Log.Error($"AddComponent: \"{typeName}\" is not a component class scripts may add");
            return null;
        }

        return o.AddComponent(type);
    }
}
