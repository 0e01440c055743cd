/*
 * Loads UI packages, keeps them in static tables and finds their items by name, id or URL.
 * AddPackage parses the JSON and has Read fill the atlases and items before the package is
 * registered, so a package that fails to read cannot be looked up. Lookups try names before ids,
 * for packages and items alike. The creation methods find an item and pass it to PackageBuilder,
 * which returns here for nested references and placeholders. The static tables are plain
 * collections without a lock, so loading, removing and looking up must not overlap between
 * threads.
 */
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// A UI package: pictures in atlases, component layouts, fonts and sounds described by one JSON file.
/// Items are addressed "ui://package/item" (names or ids). Missing packages, items and pictures are
/// logged by name; creating a missing item gives an empty placeholder.
/// </summary>
public sealed class UiPackage
{
    public const string UrlPrefix = "ui://";

    /// <summary>
    /// Both tables hold the same packages under different keys, so registering and removing must
    /// change them together.
    /// </summary>
    private static readonly Dictionary<string, UiPackage> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UiPackage> ById = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds what ReportMissing has already logged, so a picture asked for again and again gives
    /// one message.
    /// </summary>
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    private readonly Dictionary<string, PackageItem> itemsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageItem> itemsById = new(StringComparer.Ordinal);
    private readonly List<PackageItem> items = [];
    private readonly Dictionary<string, UiTexture> atlases = new(StringComparer.Ordinal);
    private readonly Func<string, byte[]?> loader;
    private readonly string folder;

    private UiPackage(string assetPath, string name, string id, Func<string, byte[]?> loader)
    {
        AssetPath = assetPath;
        Name = name;
        Id = id;
        this.loader = loader;
        var slash = assetPath.LastIndexOf('/');
        // Keeps the trailing slash so file names can simply be appended: "UI/buildin" gives "UI/",
        // and a path without a slash gives an empty folder.
        folder = slash < 0 ? string.Empty : assetPath[..(slash + 1)];
    }

    /// <summary>Reads a resource by relative path ("UI/buildin.json"); the default reads built-in resources.</summary>
    public static Func<string, byte[]?> DefaultLoader { get; set; } = ReadBuiltin;

    public static IEnumerable<UiPackage> Packages => ByName.Values;

    public string AssetPath { get; }

    public string Name { get; }

    public string Id { get; }

    public IReadOnlyList<PackageItem> Items => items;

    public IReadOnlyCollection<UiTexture> Atlases => atlases.Values;

    /// <summary>Loads and registers the package at <paramref name="assetPath"/> ("UI/buildin" reads "UI/buildin.json").</summary>
    public static UiPackage? AddPackage(string assetPath, Func<string, byte[]?>? load = null)
    {
        // The loader chosen here is passed on and kept by the package, so later resource reads use
        // the same source as the description.
        load ??= DefaultLoader;
        byte[]? bytes;
        try
        {
            bytes = load(assetPath + ".json");
        }
        catch (Exception ex)
        {
            // A loader that throws and one that returns null both end in a null package, but they
            // are logged differently.
            Log.Exception(ex, $"UI package \"{assetPath}\"");
            return null;
        }

        if (bytes is null)
        {
            Log.Error($"UI package \"{assetPath}\" not found");
            return null;
        }

        return AddPackage(assetPath, bytes, load);
    }

    /// <summary>Registers a package from its JSON description; resources it names are read with <paramref name="load"/>.</summary>
    public static UiPackage? AddPackage(string assetPath, byte[] json, Func<string, byte[]?>? load = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error($"UI package \"{assetPath}\": bad JSON: {ex.Message}");
            return null;
        }

        var root = doc.RootElement;
        // A package without a name is called after the last part of its path, so "UI/buildin"
        // gives "buildin"; the id in turn defaults to the name.
        var fallbackName = assetPath.Contains('/') ? assetPath[(assetPath.LastIndexOf('/') + 1)..] : assetPath;
        var name = Json.Str(root, "name", fallbackName);
        var id = Json.Str(root, "id", name);
        // Adding a name that is already loaded returns the existing package and ignores the new
        // description. To load a changed one, remove the old package first.
        if (ByName.TryGetValue(name, out var existing))
        {
            return existing;
        }

        var pkg = new UiPackage(assetPath, name, id, load ?? DefaultLoader);
        try
        {
            // A root that is not an object makes TryGetProperty throw, and that is logged here
            // like any other failure while reading.
            pkg.Read(root);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"UI package \"{assetPath}\"");
            return null;
        }

        ByName[name] = pkg;
        ById[id] = pkg;
        return pkg;
    }

    public static UiPackage? GetByName(string name) => ByName.GetValueOrDefault(name);

    public static UiPackage? GetById(string id) => ById.GetValueOrDefault(id);

    public static void RemovePackage(string nameOrId)
    {
        // A package whose name matches is preferred to one whose id matches.
        var pkg = GetByName(nameOrId) ?? GetById(nameOrId);
        if (pkg is null)
        {
            return;
        }

        ByName.Remove(pkg.Name);
        ById.Remove(pkg.Id);
        // The sprites of the package's items refer to these textures, so objects still showing
        // them are affected by the removal.
        foreach (var t in pkg.atlases.Values)
        {
            t.Dispose();
        }
    }

    public static void RemoveAllPackages()
    {
        // Loops over a copy because RemovePackage takes entries out of the table.
        foreach (var p in ByName.Values.ToArray())
        {
            RemovePackage(p.Name);
        }

        // After a full unload, missing pictures are reported afresh.
        ReportedMissing.Clear();
    }

    /// <summary>
    /// If one item's name equals another item's id, the name wins.
    /// </summary>
    public PackageItem? GetItem(string nameOrId) =>
        itemsByName.GetValueOrDefault(nameOrId) ?? itemsById.GetValueOrDefault(nameOrId);

    /// <summary>"ui://package/item" of an item of this package, or empty when it has none by that name.</summary>
    public string GetItemUrl(string itemName) => GetItem(itemName)?.Url ?? string.Empty;

    /// <summary>
    /// An unknown package and an unknown item both give an empty string, with no log entry.
    /// </summary>
    public static string GetItemUrl(string packageName, string itemName) =>
        (GetByName(packageName) ?? GetById(packageName))?.GetItemUrl(itemName) ?? string.Empty;

    /// <summary>Resolves "ui://package/item"; null (silently) when it does not name an item.</summary>
    public static PackageItem? GetItemByUrl(string? url)
    {
        if (url is null || !url.StartsWith(UrlPrefix, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = url.AsSpan(UrlPrefix.Length);
        var slash = rest.IndexOf('/');
        if (slash <= 0)
        {
            return null;
        }

        // Looked up by span, so resolving a URL makes no strings.
        var pkgName = rest[..slash];
        var pkg = ByNameBySpan.TryGetValue(pkgName, out var byName) ? byName : ByIdBySpan.TryGetValue(pkgName, out var byId) ? byId : null;
        return pkg?.GetItem(rest[(slash + 1)..]);
    }

    /// <summary>
    /// Lookup by span needs a comparer that supports it, as StringComparer.Ordinal does; giving the
    /// tables one that does not would make this throw.
    /// </summary>
    private static Dictionary<string, UiPackage>.AlternateLookup<ReadOnlySpan<char>> ByNameBySpan => ByName.GetAlternateLookup<ReadOnlySpan<char>>();

    private static Dictionary<string, UiPackage>.AlternateLookup<ReadOnlySpan<char>> ByIdBySpan => ById.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Span version of the public GetItem; it must keep the same order, name first and then id, or
    /// URLs and plain names could find different items.
    /// </summary>
    private PackageItem? GetItem(ReadOnlySpan<char> nameOrId) =>
        itemsByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(nameOrId, out var byName) ? byName
        : itemsById.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(nameOrId, out var byId) ? byId
        : null;

    /// <summary>Normalises any URL form of an item to "ui://name/name"; unknown items are returned unchanged.</summary>
    public static string NormalizeUrl(string url) => GetItemByUrl(url)?.Url ?? url;

    public static UiSprite? GetSpriteByUrl(string? url)
    {
        var item = GetItemByUrl(url);
        // An item that exists but has no picture is reported just like an unknown URL.
        if (item?.Sprite is null)
        {
            ReportMissing(url ?? string.Empty, "picture");
        }

        return item?.Sprite;
    }

    /// <summary>
    /// Null without a log entry is a normal answer: the font may be a plain family name, or an item
    /// backed by a font file.
    /// </summary>
    internal static UiBitmapFont? ResolveBitmapFont(string? font) =>
        font is not null && font.StartsWith(UrlPrefix, StringComparison.Ordinal) ? GetItemByUrl(font)?.BitmapFont : null;

    /// <summary>Creates an object of the item; a missing package or item is logged and gives an empty placeholder.</summary>
    public static UiObject CreateObject(string packageName, string itemName)
    {
        var pkg = GetByName(packageName) ?? GetById(packageName);
        if (pkg is null)
        {
            Log.Error($"UI package \"{packageName}\" is not loaded (creating \"{itemName}\")");
            // Returns an object even on failure, so callers need no null check; the placeholder
            // carries the requested name, which helps to spot it in the tree.
            return Placeholder(itemName);
        }

        var item = pkg.GetItem(itemName);
        if (item is null)
        {
            Log.Error($"UI item \"{itemName}\" not found in package \"{packageName}\"");
            return Placeholder(itemName);
        }

        return PackageBuilder.Create(item);
    }

    public static UiObject CreateObjectFromUrl(string url)
    {
        var item = GetItemByUrl(url);
        if (item is null)
        {
            Log.Error($"UI item \"{url}\" not found");
            return Placeholder(url);
        }

        return PackageBuilder.Create(item);
    }

    /// <summary>Like <see cref="CreateObjectFromUrl"/> but null (and no log) when the item does not exist.</summary>
    public static UiObject? TryCreateObjectFromUrl(string url)
    {
        var item = GetItemByUrl(url);
        // Null covers just the case of no such item. An item that cannot be shown, such as a
        // sound, still gets the log entry and placeholder from Create.
        return item is null ? null : PackageBuilder.Create(item);
    }

    internal static UiComponent Placeholder(string name) => new() { Name = name };

    internal static void ReportMissing(string what, string kind)
    {
        // Add returns false for an entry already in the set, which keeps repeats quiet. The kind
        // is part of the key, so the same name can be reported once per kind.
        if (ReportedMissing.Add(kind + what))
        {
            Log.Error($"UI {kind} \"{what}\" not found");
        }
    }

    /// <summary>
    /// File names are relative to the package's folder. An exception from the loader is logged and
    /// becomes null, so callers handle a failed read and an absent file the same way.
    /// </summary>
    internal byte[]? ReadResource(string file)
    {
        try
        {
            return loader(folder + file);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"UI package \"{Name}\" resource \"{file}\"");
            return null;
        }
    }

    private static byte[]? ReadBuiltin(string path) =>
        BuiltinResources.ResolvePath(path) is { } full ? File.ReadAllBytes(full) : null;

    /// <summary>
    /// Fills the package in a fixed order, because later steps look up earlier ones: atlases, then
    /// pictures, which need an atlas, then the remaining items, whose glyphs need pictures.
    /// </summary>
    private void Read(JsonElement root)
    {
        if (root.TryGetProperty("atlases", out var atl) && atl.ValueKind == JsonValueKind.Array)
        {
            foreach (var a in atl.EnumerateArray())
            {
                // An atlas without an id is numbered by the count so far, so the first becomes
                // "atlas0".
                var aid = Json.Str(a, "id", "atlas" + atlases.Count);
                var file = Json.Str(a, "file", string.Empty);
                var key = folder + file;
                // The texture gets a function that reads the file rather than the bytes, and its
                // size comes from the description, so nothing is read from the atlas file in this
                // loop.
                atlases[aid] = new UiTexture(key, (int)Json.Num(a, "width", 0), (int)Json.Num(a, "height", 0), () => ReadResource(file));
            }
        }

        // A package without an item list is accepted and simply has no items.
        if (!root.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        // Pictures first so fonts and components can refer to them in any order.
        foreach (var e in list.EnumerateArray())
        {
            if (Json.Str(e, "type", string.Empty) == "image")
            {
                AddItem(ReadImage(e));
            }
        }

        foreach (var e in list.EnumerateArray())
        {
            var type = Json.Str(e, "type", string.Empty);
            var name = Json.Str(e, "name", string.Empty);
            var id = Json.Str(e, "id", name);
            switch (type)
            {
                // Already added by the first loop; the case keeps pictures from being logged as an
                // unknown type.
                case "image":
                    break;
                case "component":
                    // The description is cloned so that it does not depend on the parsed document;
                    // PackageBuilder reads it again for each object it creates from the item.
                    AddItem(new PackageItem(this, id, name, PackageItemType.Component)
                    {
                        Width = Json.Num(e, "width", 0),
                        Height = Json.Num(e, "height", 0),
                        Extension = Json.Str(e, "extension", string.Empty),
                        Description = e.Clone(),
                    });
                    break;
                case "font":
                    AddItem(ReadFont(e, id, name));
                    break;
                case "sound":
                    AddItem(new PackageItem(this, id, name, PackageItemType.Sound) { File = Json.Str(e, "file", string.Empty) });
                    break;
                default:
                    // Skips this one item, and the rest of the package still loads.
                    Log.Error($"UI package \"{Name}\": item \"{name}\" has unknown type \"{type}\"");
                    break;
            }
        }
    }

    private void AddItem(PackageItem item)
    {
        // A name is required because item URLs are made from it.
        if (item.Name.Length == 0)
        {
            Log.Error($"UI package \"{Name}\": an item has no name");
            return;
        }

        items.Add(item);
        // With a duplicate name or id the later item takes over the lookup, while both remain in
        // the item list.
        itemsByName[item.Name] = item;
        itemsById[item.Id] = item;
    }

    private PackageItem ReadImage(JsonElement e)
    {
        var name = Json.Str(e, "name", string.Empty);
        var item = new PackageItem(this, Json.Str(e, "id", name), name, PackageItemType.Image) { Description = e.Clone() };
        var atlasId = Json.Str(e, "atlas", string.Empty);
        var rect = Json.Rect(e, "rect");
        // A picture without a known atlas or a rectangle of four numbers is still returned and
        // added, with no sprite and size 0 by 0. It can be found by name, and using it is then
        // reported as a missing picture.
        if (!atlases.TryGetValue(atlasId, out var tex) || rect is null)
        {
            Log.Error($"UI package \"{Name}\": picture \"{name}\" has no atlas region (atlas \"{atlasId}\")");
            return item;
        }

        item.Sprite = new UiSprite(tex, rect.Value, Json.Rect(e, "scale9"));
        // The size comes from the atlas region, not from any width or height in the entry.
        item.Width = rect.Value.Width;
        item.Height = rect.Value.Height;
        return item;
    }

    private PackageItem ReadFont(JsonElement e, string id, string name)
    {
        var item = new PackageItem(this, id, name, PackageItemType.Font) { Description = e.Clone() };
        // The presence of a glyph list decides the kind: with one it is a font made of pictures,
        // without one a font file.
        if (!e.TryGetProperty("glyphs", out var glyphs) || glyphs.ValueKind != JsonValueKind.Array)
        {
            // A font file: text using this item draws with the family it is registered under.
            item.FontFamily = Json.Str(e, "family", name);
            item.File = Json.Str(e, "file", string.Empty);
            // Without a file nothing is registered, and the item just stands for the family name.
            if (item.File.Length > 0)
            {
                UiConfig.RegisterFont(item.FontFamily, folder + item.File);
            }

            return item;
        }

        // The line height defaults to the font size when it is not given.
        var size = Json.Num(e, "size", 0);
        var font = new UiBitmapFont(name, size, Json.Num(e, "lineHeight", size), Json.Bool(e, "resizable", true), Json.Bool(e, "colorable", false));
        foreach (var g in glyphs.EnumerateArray())
        {
            var ch = Json.Str(g, "char", string.Empty);
            if (ch.Length == 0)
            {
                continue;
            }

            var imageName = Json.Str(g, "image", string.Empty);
            // Finds pictures wherever they stand in the list, because Read adds all of them before
            // any font.
            var sprite = GetItem(imageName)?.Sprite;
            if (sprite is null)
            {
                // The glyph is still added, with no sprite and zero width and height, so an
                // advance given in the data goes on taking up space in the text.
                Log.Error($"UI package \"{Name}\": font \"{name}\" glyph '{ch}' names missing picture \"{imageName}\"");
            }

            var w = sprite?.Rect.Width ?? 0;
            var h = sprite?.Rect.Height ?? 0;
            // Uses the first code point, so a character stored as a surrogate pair works and
            // further characters in the string are ignored. The advance defaults to the picture's
            // width: a picture 12 wide moves on by 12.
            font.AddGlyph(char.ConvertToUtf32(ch, 0), new BitmapGlyph(sprite, Json.Num(g, "x", 0), Json.Num(g, "y", 0), w, h, Json.Num(g, "advance", w)));
        }

        item.BitmapFont = font;
        item.FontFamily = name;
        return item;
    }

    public override string ToString() => $"UI package \"{Name}\"";
}
