/*
 * Holds a node's components, name and layer, and keeps the activity of a subtree in step with the
 * flags above it. activeSelf is what was asked for and activeInHierarchy is the result; after
 * construction only RefreshActiveInHierarchy changes the result, handing components to the host's
 * Lifecycle as it does. A raw change to activeSelf, the parent or the detached flag has no effect
 * on activity until that refresh runs. AddComponent goes through Attach, which activates at once
 * on an active object. Lookups and messages walk the component list and the transform's children.
 */
namespace Tarnveil.Engine;

/// <summary>A named node of the scene with a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Idle lists, one stack per thread. Refreshes nest, so each takes its own list: a chain of
    /// three objects changing together holds three at once and leaves them here for the next time.
    /// </summary>
    [ThreadStatic]
    private static Stack<List<Component>>? scratch;

    private readonly List<Component> components = new(4);
    private string name;
    private int layer;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    /// <summary>
    /// While set, an object without a parent cannot become active.
    /// </summary>
    private bool detached;
    /// <summary>
    /// Once set, the next refresh works the object out as inactive, whatever activeSelf says.
    /// </summary>
    private bool destroying;

    /// <summary>Creates an active root object in the host's active scene, with the given components added.</summary>
    public SceneObject(string name = "SceneObject", params Type[] componentTypes)
        : this(RequireHost(), name, detached: false)
    {
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    /// <summary>
    /// A detached object gets no scene and stays inactive, so its components wait for a later
    /// refresh. Any other joins the active scene's roots and is active from the start, which lets
    /// later AddComponent calls activate at once.
    /// </summary>
    internal SceneObject(EngineHost host, string name, bool detached)
    {
        Host = host;
        this.name = name ?? string.Empty;
        this.detached = detached;
        // Takes index 0 of the component list. The refresh skips transforms, so it is not passed
        // to Lifecycle there.
        Transform = new Transform { SceneObject = this };
        components.Add(Transform);
        if (!detached)
        {
            Scene = host.ActiveScene;
            Scene.RootList.Add(this);
            activeInHierarchy = true;
        }
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => layer;
        set
        {
            // An out-of-range value is logged and dropped, and the old layer stays.
            if (value is < 0 or >= Layers.Count)
            {
                Log.Error($"layer {value} out of range 0-31 for '{name}'");
                return;
            }

            if (layer == value)
            {
                return;
            }

            layer = value;
            // Runs after the field is set, so a renderer that reads Layer in LayerChanged gets the
            // new value.
            foreach (var c in components)
            {
                if (c is Renderer r)
                {
                    r.LayerChanged();
                }
            }
        }
    }

    public Transform Transform { get; }

    public EngineHost Host { get; }

    public Scene? Scene { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsKeptAcrossLoads => Scene is not null && ReferenceEquals(Scene, Host.KeptScene);

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    /// <summary>
    /// Under an inactive parent only the flag changes: the refresh finds the object still inactive
    /// and runs no hook. The flag takes effect when the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Keeps this object's root across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform.Root.SceneObject;
        if (root.IsDestroyed || root.IsKeptAcrossLoads || root.detached)
        {
            return;
        }

        // Takes the root off its current scene's list. This must come before MoveToScene
        // overwrites Scene, or the old scene would go on listing the object.
        root.Transform.Detach();
        root.MoveToScene(Host.KeptScene, asRoot: true);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)Attach(new T());

    /// <summary>
    /// Transform is refused because the constructor has already made this object's one. A private
    /// parameterless constructor is accepted.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        }

        return Attach((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>
    /// Returns the first match in list order, or null. T may be a base class or an interface;
    /// disabled components count, destroyed ones do not.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>
    /// Appends without clearing results, which CollectInChildren relies on to gather a subtree into
    /// one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// Searches depth first, beginning with this object. Unless inactive objects are included, one
    /// that is inactive ends its branch, since nothing below it can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>
    /// Starts at this object and climbs to the root, whether or not the objects are active.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Finds an active object by name anywhere, or by a "/"-separated path from a root ("/a/b" or "a/b").</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var host = EngineHost.Current;
        if (host is null || string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        if (nameOrPath.Contains('/'))
        {
            // Splits off only the root's name: "/a/b/c" gives "a" and "b/c", while "/a" gives just
            // "a" and so matches roots only. If the rest is not found under one root, the next
            // root of that name is tried.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var scene in host.Scenes)
            {
                foreach (var root in scene.Roots)
                {
                    if (root.Name != parts[0] || !root.activeInHierarchy)
                    {
                        continue;
                    }

                    var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                    if (t is not null && t.SceneObject.activeInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (var scene in host.Scenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindActive(root, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Active objects with the tag, in every loaded scene.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var scene in EngineHost.Current?.Scenes ?? [])
        {
            foreach (var root in scene.Roots)
            {
                // Walk enters inactive branches as well, so the predicate has to test activity
                // itself.
                root.Walk(o => o.activeInHierarchy && o.Tag == tag, result);
            }
        }

        return [.. result];
    }

    /// <summary>Calls the named method on every component of this object that has it. Returns whether any had it.</summary>
    public bool SendMessage(string method, object? argument = null)
    {
        // Only destruction stops a message here: inactive objects and disabled components are
        // still sent to.
        if (IsDestroyed)
        {
            return false;
        }

        var handled = false;

        // A snapshot, as handlers may add or remove components; rented, as collisions send messages every step.
        var count = components.Count;
        // The rented array may be longer than asked for, so the loop and the clearing go by count.
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                // A handler earlier in this loop may have destroyed it.
                if (c.IsDestroyed)
                {
                    continue;
                }

                if (c is IMessageReceiver r)
                {
                    try
                    {
                        handled |= r.ReceiveMessage(method, argument);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, $"message '{method}' to {c.GetType().Name} of '{name}'");
                        // A receiver that throws counts as having handled the message, and the
                        // remaining components still get it.
                        handled = true;
                    }

                    continue;
                }

                handled |= MethodCache.TryInvoke(c, method, argument);
            }
        }
        finally
        {
            // Emptied first so that the shared pool does not keep components alive.
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }

        return handled;
    }

    /// <summary>Sends the message to this object and every descendant (inactive ones only when asked).</summary>
    public void BroadcastMessage(string method, object? argument = null, bool includeInactive = false)
    {
        if (IsDestroyed || (!includeInactive && !activeInHierarchy))
        {
            return;
        }

        SendMessage(method, argument);
        // Copied after this object's own handlers have run, so children they added are included,
        // while later handlers can change the list without breaking the loop.
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.BroadcastMessage(method, argument, includeInactive);
        }
    }

    internal void MarkDestroying() => destroying = true;

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    /// <summary>
    /// Adds to the new scene's roots but removes from no list, so an object already listed
    /// somewhere must be detached first. A null scene only clears Scene throughout the subtree.
    /// </summary>
    internal void MoveToScene(Scene? scene, bool asRoot)
    {
        if (asRoot && scene is not null)
        {
            scene.RootList.Add(this);
        }

        SetSceneRecursive(scene);
    }

    internal void SetDetached(bool value) => detached = value;

    internal bool IsDetachedRoot => detached;

    /// <summary>Recomputes active-in-hierarchy for this subtree and fires enable/disable once per change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        // Under a parent, the parent's result decides and this object's scene and detached flag
        // are not consulted; a root needs a scene and must not be detached. For example,
        // activeSelf true under an inactive parent gives false, which equals the old result, so
        // nothing runs.
        var now = activeSelf && !destroying && !IsDestroyed &&
                  (parent is not null ? parent.SceneObject.activeInHierarchy : !detached && Scene is not null);
        // No change here means none below, as descendants depend on this object only through this
        // value.
        if (now == activeInHierarchy)
        {
            return;
        }

        // Stored before any hook runs, so a SetActive call from a hook compares against the new
        // state, and Attach decides correctly for a component that a hook adds after the snapshot.
        activeInHierarchy = now;

        // Callbacks may add or remove components and children: walk snapshots, reused so that
        // switching pooled objects on and off allocates nothing.
        var snapshot = TakeScratch();
        try
        {
            snapshot.AddRange(components);
            for (var i = 0; i < snapshot.Count; i++)
            {
                var c = (Component)snapshot[i];
                if (c is Transform)
                {
                    continue;
                }

                if (now)
                {
                    Host.Lifecycle.Activate(c);
                }
                else
                {
                    Host.Lifecycle.Deactivate(c);
                }

                // A callback may have flipped this object again; the nested refresh handled it.
                if (activeInHierarchy != now)
                {
                    return;
                }
            }

            // The same list now takes the children, read after the component hooks so that
            // children attached by those hooks are covered.
            snapshot.Clear();
            var children = Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                snapshot.Add(children[i]);
            }

            // Children follow their parent both when switching on and when switching off. Each
            // works from its current parent, so one that a hook has moved is judged in its new
            // place.
            for (var i = 0; i < snapshot.Count; i++)
            {
                ((Transform)snapshot[i]).SceneObject.RefreshActiveInHierarchy();
            }
        }
        finally
        {
            // Also reached by the early return above. Emptying the list keeps idle scratch from
            // holding objects alive.
            snapshot.Clear();
            scratch!.Push(snapshot);
        }
    }

    /// <summary>
    /// Hands out an empty list. The caller must clear it and push it back, even when a hook throws.
    /// </summary>
    private static List<Component> TakeScratch()
    {
        scratch ??= new Stack<List<Component>>();
        return scratch.Count > 0 ? scratch.Pop() : new List<Component>(8);
    }

    /// <summary>
    /// Links the component both ways before activating it, so its hooks can use SceneObject and
    /// find it through GetComponent. On an inactive object, activation waits for the refresh that
    /// switches the object on. Adding to a destroyed object throws.
    /// </summary>
    private Component Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {c.GetType().Name}: '{name}' is destroyed");
        }

        c.SceneObject = this;
        components.Add(c);
        if (activeInHierarchy)
        {
            Host.Lifecycle.Activate(c);
        }

        return c;
    }

    /// <summary>
    /// Keeps a whole subtree in its root's scene; the lists of roots are not touched here.
    /// </summary>
    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>
    /// Adds a parent's matches before those of its children, leaving out a whole branch at an
    /// inactive object unless those are wanted.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(list);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    private void Walk(Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (match(this))
        {
            into.Add(this);
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.Walk(match, into);
        }
    }

    /// <summary>
    /// Tests a parent before its children and returns the first match. An inactive object hides its
    /// whole branch.
    /// </summary>
    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.activeInHierarchy)
        {
            return null;
        }

        if (o.name == name)
        {
            return o;
        }

        foreach (var child in o.Transform.Children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
