/*
 * Turns JSON nodes into SceneObject trees in phases the caller runs in order: BuildRoot for the
 * roots, ApplyFields, then Wake on each root. BuildNode recurses through the JSON, and
 * ReadComponents queues component fields in `pending` instead of setting them. ApplyFields hands
 * that queue to TemplateValues and passes this builder along as ITemplateReferences, so object
 * references are looked up from `roots` by FindObject and assets by AssetReferences. Format errors
 * met while building travel as TemplateFormatException up to BuildNode, which logs them and goes
 * on with the next property.
 */
using System.Numerics;
using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>
/// Builds detached (inactive, scene-less) object hierarchies from template or scene JSON. Objects and
/// components come first; fields are set once every object exists, so references may point anywhere
/// inside the file. Problems are logged with the file and the place, and the rest is built.
/// </summary>
internal sealed class HierarchyBuilder : ITemplateReferences
{
    private readonly EngineHost host;
    private readonly string origin;
    private readonly AssetBundle? home;
    private readonly bool sceneScope;
    /// <summary>
    /// In build order; a template's references start at the first entry, a scene's pick their root
    /// from the whole list by name.
    /// </summary>
    private readonly List<SceneObject> roots = [];
    /// <summary>
    /// A JsonElement reads from its parent document, so that document must not be disposed before
    /// ApplyFields has used these.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string Place)> pending = [];

    /// <param name="sceneScope">References start with a root's name (scenes) rather than at the single root (templates).</param>
    public HierarchyBuilder(EngineHost host, string origin, AssetBundle? home, bool sceneScope)
    {
        this.host = host;
        this.origin = origin;
        this.home = home;
        this.sceneScope = sceneScope;
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a root and its subtree (no fields yet).</summary>
    public SceneObject BuildRoot(JsonElement node)
    {
        var root = BuildNode(node, null, string.Empty);
        roots.Add(root);
        return root;
    }

    /// <summary>Sets the fields of every component built so far.</summary>
    public void ApplyFields()
    {
        foreach (var (component, fields, place) in pending)
        {
            // An empty field name marks a message about the field set as a whole, so only the
            // component's place is logged.
            TemplateValues.ReadFields(fields, component, this, (field, message) =>
                Error(field.Length == 0 ? place : $"{place} field '{field}'", message));
        }

        // Without this, a second call would set the same fields again.
        pending.Clear();
    }

    /// <summary>Puts a built root into a scene and wakes its components.</summary>
    public static void Wake(SceneObject root, Scene scene)
    {
        // BuildNode clears this flag on each child it links, so here it is the root's turn. Call
        // this after ApplyFields, or components wake with their fields still unset.
        root.SetDetached(false);
        root.MoveToScene(scene, asRoot: true);
        root.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Finds the object named by "$ref", then returns either that object or one of its components.
    /// The caller must have checked that "$ref" exists, because GetProperty throws
    /// KeyNotFoundException, not TemplateFormatException, when it is missing.
    /// </summary>
    EngineObject? ITemplateReferences.ResolveReference(JsonElement reference, Type type)
    {
        var target = FindObject(reference.GetProperty("$ref"));
        var componentName = reference.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        // A missing index, or one that is no whole number such as 1.5, counts as 0, the first
        // match.
        var index = reference.TryGetProperty("index", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var n) ? n : 0;
        // Also true for base types of SceneObject, so a field of such a type gets the object
        // itself unless "component" is given.
        if (componentName is null && type.IsAssignableFrom(typeof(SceneObject)))
        {
            return target;
        }

        // Handled apart because ComponentTypes refuses to register Transform, so the lookup below
        // could not find it.
        if (componentName == nameof(Transform))
        {
            return type.IsAssignableFrom(typeof(Transform)) ? target.Transform : throw new TemplateFormatException($"a Transform does not fit {type.Name}");
        }

        var wanted = type;
        if (componentName is not null)
        {
            wanted = ComponentTypes.Find(componentName) ?? throw new TemplateFormatException($"unknown component type '{componentName}'");
            if (!type.IsAssignableFrom(wanted))
            {
                throw new TemplateFormatException($"a {componentName} does not fit {type.Name}");
            }
        }

        // Derived types match too, in the order of the component list. With components A, B, A and
        // A wanted, index 1 gives the second A, while 2 or -1 throws.
        var matches = target.ComponentList.Where(wanted.IsInstanceOfType).ToList();
        return index >= 0 && index < matches.Count
            ? matches[index]
            : throw new TemplateFormatException($"'{PathOf(target)}' has no {wanted.Name}{(index > 0 ? $" number {index}" : string.Empty)}");
    }

    object? ITemplateReferences.ResolveAsset(AssetReference reference, Type type) => AssetReferences.Resolve(reference, type, home);

    private SceneObject BuildNode(JsonElement node, SceneObject? parent, string parentPath)
    {
        // The name is read ahead of the other properties because the constructor and the places in
        // log messages need it. A node that is no object still yields an empty one with this
        // default name, so callers get a non-null result.
        var name = "SceneObject";
        if (node.ValueKind != JsonValueKind.Object)
        {
            Error($"object under '{parentPath}'", "expected an object");
        }
        else if (node.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String)
            {
                name = n.GetString()!;
            }
            else
            {
                Error($"object under '{parentPath}'", "\"name\" must be a string");
            }
        }

        // Serves messages only, for example "Root/Arm"; references are resolved by walking the
        // objects themselves.
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var place = $"object '{path}'";
        // Built detached so no node joins a scene or wakes before the whole hierarchy is ready.
        var obj = new SceneObject(host, name, detached: true);
        if (parent is not null)
        {
            // Both sides of the link are set by hand: the child's parent here, the parent's child
            // list in the next call.
            obj.Transform.SetParentRaw(parent.Transform);
            parent.Transform.AttachChild(obj.Transform);
            obj.SetDetached(false);
        }

        if (node.ValueKind != JsonValueKind.Object)
        {
            return obj;
        }

        foreach (var p in node.EnumerateObject())
        {
            // Caught per property, so a bad "scale" costs just the scale. Properties apply in file
            // order, and errors inside a child are logged by that child's own BuildNode call.
            try
            {
                ReadProperty(obj, p, path, place);
            }
            catch (TemplateFormatException ex)
            {
                Error($"{place} \"{p.Name}\"", ex.Message);
            }
        }

        return obj;
    }

    private void ReadProperty(SceneObject obj, JsonProperty p, string path, string place)
    {
        switch (p.Name)
        {
            case "name":
                break;
            case "tag":
                obj.Tag = (string?)TemplateValues.Read(p.Value, typeof(string), this) ?? "Untagged";
                break;
            case "layer":
                obj.Layer = ReadLayer(p.Value);
                break;
            case "active":
                obj.SetActiveSelfRaw((bool)TemplateValues.Read(p.Value, typeof(bool), this)!);
                break;
            case "position":
                obj.Transform.LocalPosition = (Vector3)TemplateValues.Read(p.Value, typeof(Vector3), this)!;
                break;
            // The array length separates the two forms: [0, 90, 0] is read as Euler angles, and
            // anything else is left to the quaternion case below.
            case "rotation" when p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 3:
                obj.Transform.LocalEulerAngles = (Vector3)TemplateValues.Read(p.Value, typeof(Vector3), this)!;
                break;
            case "rotation":
                obj.Transform.LocalRotation = (Quaternion)TemplateValues.Read(p.Value, typeof(Quaternion), this)!;
                break;
            case "scale":
                obj.Transform.LocalScale = (Vector3)TemplateValues.Read(p.Value, typeof(Vector3), this)!;
                break;
            case "components":
                ReadComponents(obj, p.Value, place);
                break;
            case "model":
                // The nodes of an imported model (bones, meshes, skins) become children of this object.
                if (TemplateValues.Read(p.Value, typeof(ModelAsset), this) is ModelAsset { Root: { } modelRoot })
                {
                    ObjectCloner.CloneChildrenInto(host, modelRoot, obj);
                }

                break;
            case "children":
                if (p.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new TemplateFormatException("expected a list of objects");
                }

                foreach (var child in p.Value.EnumerateArray())
                {
                    // The result can be ignored because the child attaches itself to obj; it is
                    // not added to `roots`.
                    BuildNode(child, obj, path);
                }

                break;
            default:
                throw new TemplateFormatException("unknown property; skipped");
        }
    }

    private void ReadComponents(SceneObject obj, JsonElement list, string place)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateFormatException("expected a list of components");
        }

        // Counts skipped entries as well, so "#2" in a message is the third entry in the file.
        var i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var typeName = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                ? t.GetString()!
                : null;
            var componentPlace = $"{place} component {(typeName is null ? $"#{i}" : $"'{typeName}'")}";
            i++;
            if (typeName is null)
            {
                Error(componentPlace, "no \"type\" given; skipped");
                continue;
            }

            var type = ComponentTypes.Find(typeName);
            if (type is null)
            {
                Error(componentPlace, "unknown component type; skipped");
                continue;
            }

            Component component;
            try
            {
                // Non-public constructors are allowed here because ComponentTypes accepts them at
                // registration. An exception inside the constructor arrives wrapped, hence the
                // inner message in the log.
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                Error(componentPlace, $"could not be created: {ex.InnerException?.Message ?? ex.Message}");
                continue;
            }

            // Set after construction, so a component's constructor cannot use its object yet. The
            // order of adding is the one a reference's "index" counts in.
            component.SceneObject = obj;
            obj.ComponentList.Add(component);
            foreach (var p in entry.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        break;
                    // A value that is not a boolean fails this guard and is reported by the
                    // default case, leaving the component's own setting.
                    case "enabled" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        component.Enabled = p.Value.GetBoolean();
                        break;
                    case "fields":
                        pending.Add((component, p.Value, componentPlace));
                        break;
                    default:
                        Error($"{componentPlace} \"{p.Name}\"", "unknown or malformed property; skipped");
                        break;
                }
            }
        }
    }

    private static int ReadLayer(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < Layers.Count)
        {
            return n;
        }

        // A negative result means the name is unknown and falls through to the throw, as do
        // numbers like -1 or 2.5 that failed the test above.
        if (e.ValueKind == JsonValueKind.String && Layers.NameToLayer(e.GetString()!) is var named and >= 0)
        {
            return named;
        }

        throw new TemplateFormatException($"not a layer number 0-31 or a known layer name: {e.GetRawText()}");
    }

    /// <summary>
    /// Walks from a root down one child level per segment. In a scene "Root/Arm" names the root
    /// first; in a template "Arm" is already a child of the single root, and an empty path means
    /// that root itself.
    /// </summary>
    private SceneObject FindObject(JsonElement path)
    {
        // Empty parts are dropped, so "a//b" equals "a/b". The list form is not split at slashes.
        var segments = path.ValueKind switch
        {
            JsonValueKind.String => path.GetString()!.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(ObjectPaths.ParseSegment).ToList(),
            JsonValueKind.Array => path.EnumerateArray().Select(s => s.ValueKind == JsonValueKind.String
                ? ObjectPaths.ParseSegment(s.GetString()!)
                : throw new TemplateFormatException("a \"$ref\" list holds object names")).ToList(),
            _ => throw new TemplateFormatException("\"$ref\" must be a path or a list of names"),
        };
        var text = path.ValueKind == JsonValueKind.String ? path.GetString() : string.Join("/", segments.Select(s => s.Item1));
        SceneObject? current;
        if (sceneScope)
        {
            if (segments.Count == 0)
            {
                throw new TemplateFormatException("a scene reference starts with a root object's name");
            }

            current = ObjectPaths.Pick(roots, segments[0]);
            // The root's segment is used up, so the loop below starts with its children.
            segments.RemoveAt(0);
        }
        else
        {
            current = roots.Count > 0 ? roots[0] : null;
        }

        foreach (var segment in segments)
        {
            // After a failed pick, current stays null through the remaining segments, and the
            // throw below reports the full path.
            current = current is null ? null : ObjectPaths.Pick(current.Transform.Children.Select(c => c.SceneObject), segment);
        }

        return current ?? throw new TemplateFormatException($"no object at '{text}'");
    }

    private static string PathOf(SceneObject o) =>
        o.Transform.Parent is { } parent ? PathOf(parent.SceneObject) + "/" + o.Name : o.Name;

    private void Error(string place, string message)
    {
        Log.Error($"{origin}: {place}: {message}");
    }
}
