using System.Numerics;
using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>
/// A stored hierarchy of objects with components and field values (JSON). <see cref="Root"/> is a
/// built, inactive copy that never runs; <see cref="Instantiate(Transform?)"/> clones it into the scene.
/// </summary>
/// <remarks>
/// File layout (scenes use the same objects under "objects": [...] instead of "root"):
/// <code>
/// { "format": 1, "kind": "template", "root": {
///     "name": "Hero", "tag": "Player", "layer": 9 or "actor", "active": true,
///     "position": [x, y, z], "rotation": [x, y, z] (degrees) or [x, y, z, w], "scale": [x, y, z],
///     "components": [ { "type": "Health", "enabled": true, "fields": { "max": 100 } } ],
///     "children": [ ...objects... ] } }
/// </code>
/// Field values: numbers, strings, true/false, enum names, [x, y(, z(, w))] vectors and quaternions,
/// "#rrggbb(aa)" or [r, g, b(, a)] colours, lists, objects for plain data types, null.
/// References inside the file: { "$ref": "Body/Head" } (an object; "Name[1]" is the second of equal
/// names, a list of names allows "/" in names) with "component": "Type" and "index": n for a
/// component, or "component": "Transform". Paths start below the template root; in scenes they start
/// with a root object's name. Assets: { "$asset": "name", "bundle": "optional bundle name" }.
/// Component types must be registered in <see cref="ComponentTypes"/>.
/// </remarks>
public sealed class Template : IDisposable
{
    public const int FormatVersion = 1;

    private readonly JsonElement root;
    private SceneObject? prototype;

    private Template(JsonElement root, string name, string origin, AssetBundle? bundle)
    {
        this.root = root;
        Name = name;
        Origin = origin;
        Bundle = bundle;
    }

    /// <summary>The root object's name.</summary>
    public string Name { get; }

    /// <summary>Where the template came from (file, or bundle and asset), for log lines.</summary>
    public string Origin { get; }

    /// <summary>The bundle it was loaded from; asset references without a bundle name look there first.</summary>
    public AssetBundle? Bundle { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// The built hierarchy the clones are made from: inactive, in no scene, its components never run.
    /// Built on first use in the current host (problems in the file are logged then); null when no host runs.
    /// </summary>
    public SceneObject? Root
    {
        get
        {
            if (IsDisposed)
            {
                return null;
            }

            var host = EngineHost.Current;
            if (host is null)
            {
                Log.Error($"Template '{Origin}' needs a running engine host to be built");
                return null;
            }

            if (prototype is null || prototype.IsDestroyed || !ReferenceEquals(prototype.Host, host))
            {
                var builder = new HierarchyBuilder(host, $"Template '{Origin}'", Bundle, sceneScope: false);
                prototype = builder.BuildRoot(root);
                builder.ApplyFields();
                if (AssetReferences.Describe(this) is { } source)
                {
                    // so a writer can name the root of a loaded template as an asset
                    AssetReferences.Remember(prototype, source);
                }
            }

            return prototype;
        }
    }

    /// <summary>Reads a template; JSON that is not a template is logged naming <paramref name="origin"/> and gives null.</summary>
    public static Template? Parse(string json, string origin, AssetBundle? bundle = null)
    {
        var element = TemplateFiles.ParseDocument(json, origin, "template", "root", JsonValueKind.Object);
        if (element is not { } doc)
        {
            return null;
        }

        var r = doc.GetProperty("root");
        var name = r.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        return new Template(r, name, origin, bundle);
    }

    /// <summary>Reads a template file; a missing or unreadable file is logged and gives null.</summary>
    public static Template? Load(string path) =>
        TemplateFiles.ReadText(path, "Template") is { } json ? Parse(json, path) : null;

    /// <summary>A live copy in the active scene, or under <paramref name="parent"/>; null if the template cannot be built.</summary>
    public SceneObject? Instantiate(Transform? parent = null) =>
        Root is { } proto ? EngineObject.Instantiate(proto, parent) : null;

    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Root is { } proto ? EngineObject.Instantiate(proto, position, rotation, parent) : null;

    /// <summary>The template's JSON text.</summary>
    public string ToJson() => TemplateFiles.Wrap("template", "root", root);

    /// <summary>Destroys the built hierarchy; clones already made stay.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (prototype is { IsDestroyed: false })
        {
            prototype.Host.Lifecycle.DestroyNow(prototype);
        }

        prototype = null;
    }

    public override string ToString() => $"Template '{Name}' ({Origin})";
}
