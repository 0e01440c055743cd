/*
 * Builds live objects from package items. Create handles pictures directly and sends layouts to
 * CreateComponent, which makes the component, then its controllers, then its children, and at the
 * end selects the starting pages and calls OnConstruct. Children go through CreateChild and the
 * ChildBuilders table, and a nested component leads back into Create, with a depth counter to stop
 * endless nesting. The order matters: gears look up controllers by name, and gear defaults are
 * taken from a child that is already set up. Most bad data is logged and replaced or skipped, so
 * the rest of the layout still appears.
 */
using System.Numerics;
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>Builds objects from package item descriptions.</summary>
internal static partial class PackageBuilder
{
    /// <summary>
    /// Number of CreateComponent calls now open on this thread. Being per thread, builds running on
    /// different threads do not add to each other's count.
    /// </summary>
    [ThreadStatic]
    private static int depth;

    public static UiObject Create(PackageItem item)
    {
        switch (item.Type)
        {
            case PackageItemType.Image:
                {
                    // A picture item becomes an image of its natural size, with the source size
                    // recorded to match.
                    var img = new UiImage { Name = item.Name, Sprite = item.Sprite, PackageItem = item };
                    img.SetSize(item.Width, item.Height);
                    img.SourceWidth = item.Width;
                    img.SourceHeight = item.Height;
                    return img;
                }

            case PackageItemType.Component:
                return CreateComponent(item);
            default:
                Log.Error($"UI item \"{item.Url}\" is a {item.Type} and cannot be shown as an object");
                return UiPackage.Placeholder(item.Name);
        }
    }

    private static UiObject CreateComponent(PackageItem item)
    {
        // The outermost call sees 0, so 33 nested levels are built and the 34th becomes a
        // placeholder. Depth is the sole test: a layout nested that deeply without a loop is cut
        // off too. The check comes before the increment, so the early return needs no decrement.
        if (depth > 32)
        {
            Log.Error($"UI item \"{item.Url}\" contains itself");
            return UiPackage.Placeholder(item.Name);
        }

        depth++;
        try
        {
            // The factory picks a class registered for this item first, then one by the item's
            // extension.
            var c = UiObjectFactory.NewComponent(item);
            c.Name = item.Name;
            c.PackageItem = item;
            var d = item.Description;
            // The item's size is in place before children are added, so relations are made against
            // the size the layout was designed for.
            c.SetSize(item.Width, item.Height);
            c.SourceWidth = c.InitWidth = item.Width;
            c.SourceHeight = c.InitHeight = item.Height;
            c.Opaque = Json.Bool(d, "opaque", true);
            c.ClipChildren = Json.Bool(d, "clip", false);
            c.ChildBatching = Json.Bool(d, "batching", false);
            ReadScroll(c, d);
            if (d.TryGetProperty("controllers", out var ctrls) && ctrls.ValueKind == JsonValueKind.Array)
            {
                foreach (var ce in ctrls.EnumerateArray())
                {
                    // An unnamed controller is named after the count so far, giving "c0" for the
                    // first and "c1" for the second. Controllers must exist before the children
                    // below, whose gears find them by name.
                    var ctrl = new UiController(Json.Str(ce, "name", "c" + c.Controllers.Count));
                    if (ce.TryGetProperty("pages", out var pages) && pages.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var p in pages.EnumerateArray())
                        {
                            ctrl.AddPage(p.GetString() ?? string.Empty);
                        }
                    }

                    c.AddController(ctrl);
                }
            }

            if (d.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var ch in children.EnumerateArray())
                {
                    // References in the children are resolved in the package that owns this item,
                    // even if the component is placed inside a layout of another package.
                    var child = CreateChild(item.Owner, c, ch);
                    // Null means the type was unknown and already logged; that child is left out
                    // and the others go on.
                    if (child is not null)
                    {
                        c.AddChild(child);
                        // The relation is made once the child has its final layout size and
                        // belongs to the component.
                        AddRelation(child, c, ch);
                    }
                }
            }

            // Which block is read depends on the class the factory chose, so this also works for a
            // registered class derived from a button or progress bar.
            ReadExtension(c, d);

            // Controllers start on their chosen page once every child and gear exists.
            if (d.TryGetProperty("controllers", out ctrls) && ctrls.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var ce in ctrls.EnumerateArray())
                {
                    // The first loop added one controller per entry in the same order, so the
                    // running index finds the matching one. This relies on the component having
                    // had no controllers before that loop.
                    var ctrl = c.GetControllerAt(i++)!;
                    var sel = ReadPage(ctrl, ce, "selected");
                    // A negative index falls back to page 0. The page is set silently and then
                    // applied explicitly, so the gears are brought to the start page in one step.
                    ctrl.SetSelectedIndexSilently(Math.Max(0, sel));
                    c.ApplyController(ctrl);
                }
            }

            try
            {
                // The set-up hook runs with children, controllers and pages ready. If it throws,
                // the error is logged and the component is still returned, so one faulty hook does
                // not lose the surrounding layout.
                c.OnConstruct();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI item \"{item.Url}\" set-up");
            }

            return c;
        }
        finally
        {
            // Runs on exceptions as well; otherwise one failed build would leave the count too
            // high for later builds on this thread.
            depth--;
        }
    }

    private static void ReadScroll(UiComponent c, JsonElement d)
    {
        var scroll = Json.Str(d, "scroll", string.Empty);
        // An absent or unknown value matches no case and leaves scrolling as the class set it up.
        switch (scroll)
        {
            case "vertical":
                c.EnableScrolling(ScrollDirection.Vertical);
                break;
            case "horizontal":
                c.EnableScrolling(ScrollDirection.Horizontal);
                break;
            case "both":
                c.EnableScrolling(ScrollDirection.Both);
                break;
        }
    }

    private static int ReadPage(UiController ctrl, JsonElement e, string name)
    {
        // No entry means the first page.
        if (!e.TryGetProperty(name, out var v))
        {
            return 0;
        }

        return PageIndex(ctrl, v);
    }

    /// <summary>
    /// A JSON number is used directly as an index, while a string is looked up as a page name, so 1
    /// and "1" are different: the second asks for a page called "1".
    /// </summary>
    private static int PageIndex(UiController ctrl, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number ? v.GetInt32() : ctrl.GetPageIndex(v.GetString() ?? string.Empty);

    private static void ReadExtension(UiComponent c, JsonElement d)
    {
        switch (c)
        {
            // The guard requires the settings block to be present. Without it the button keeps its
            // class defaults; with an empty block it gets the defaults written here.
            case UiButton b when d.TryGetProperty("button", out var be):
                b.Mode = Json.Str(be, "mode", "common") switch
                {
                    "check" => ButtonMode.Check,
                    "radio" => ButtonMode.Radio,
                    _ => ButtonMode.Common,
                };
                b.Sound = Json.Str(be, "sound", string.Empty);
                b.ChangeStateOnClick = Json.Bool(be, "changeStateOnClick", true);
                break;
            case UiProgressBar p when d.TryGetProperty("progressBar", out var pe):
                p.TitleType = ReadTitleType(Json.Str(pe, "titleType", "percent"));
                // The maximum is set before the value. A block with neither gives 50 of 100.
                p.Max = Json.Num(pe, "max", 100);
                p.Value = Json.Num(pe, "value", 50);
                break;
        }
    }

    private static ProgressTitleType ReadTitleType(string s) => s switch
    {
        "valueAndMax" => ProgressTitleType.ValueAndMax,
        "value" => ProgressTitleType.Value,
        "max" => ProgressTitleType.Max,
        _ => ProgressTitleType.Percent,
    };

    // One builder per child type; each makes the object, CreateChild then applies what all share.
    private static readonly Dictionary<string, Func<UiPackage, UiComponent, JsonElement, string, string, UiObject>> ChildBuilders = new(StringComparer.Ordinal)
    {
        ["graph"] = BuildGraph,
        ["image"] = BuildImage,
        ["text"] = BuildText,
        ["richtext"] = BuildText,
        ["input"] = BuildText,
        ["loader"] = BuildLoader,
        ["list"] = BuildList,
        ["component"] = BuildComponent,
    };

    /// <summary>"relation": "width", "height" or "size" makes a child follow its component's size changes.</summary>
    private static void AddRelation(UiObject child, UiComponent parent, JsonElement e)
    {
        // No relation is the normal case and returns quietly; a word outside the three known ones
        // is logged and ignored.
        switch (Json.Str(e, "relation", string.Empty))
        {
            case "":
                return;
            case "width":
                child.AddRelation(parent, RelationType.Width);
                return;
            case "height":
                child.AddRelation(parent, RelationType.Height);
                return;
            case "size":
                child.AddRelation(parent, RelationType.Size);
                return;
            case var other:
                Log.Error($"UI package \"{parent.PackageItem?.Owner.Name}\": child \"{child.Name}\" of \"{parent.Name}\" has unknown relation \"{other}\"");
                return;
        }
    }

    private static UiObject? CreateChild(UiPackage pkg, UiComponent parent, JsonElement e)
    {
        var type = Json.Str(e, "type", string.Empty);
        var name = Json.Str(e, "name", string.Empty);
        // An entry that is not an object also ends here, since its type reads as empty. Everything
        // after this point may therefore call TryGetProperty on the entry directly.
        if (!ChildBuilders.TryGetValue(type, out var build))
        {
            Log.Error($"UI package \"{pkg.Name}\": child \"{name}\" of \"{parent.Name}\" has unknown type \"{type}\"");
            return null;
        }

        var obj = build(pkg, parent, e, type, name);
        obj.Name = name;
        // The other builders apply width and height themselves; BuildImage uses the picture's
        // size. A 64 by 32 picture with only width 128 becomes 128 by 32.
        if (type == "image" && (Json.Has(e, "width") || Json.Has(e, "height")))
        {
            obj.SetSize(Json.Num(e, "width", obj.Width), Json.Num(e, "height", obj.Height));
        }

        // Recorded after all sizing, so these are the sizes in this layout. For a nested component
        // they replace the values CreateComponent took from the item.
        obj.SourceWidth = obj.InitWidth = obj.Width;
        obj.SourceHeight = obj.InitHeight = obj.Height;
        // A pivot or scale that does not have exactly two entries is ignored.
        if (Json.Floats(e, "pivot") is { Length: 2 } pv)
        {
            obj.SetPivot(pv[0], pv[1], Json.Bool(e, "anchor", false));
        }

        obj.SetXY(Json.Num(e, "x", 0), Json.Num(e, "y", 0));
        if (Json.Floats(e, "scale") is { Length: 2 } sc)
        {
            obj.SetScale(sc[0], sc[1]);
        }

        obj.Rotation = Json.Num(e, "rotation", 0);
        obj.Alpha = Json.Num(e, "alpha", 1);
        obj.Visible = Json.Bool(e, "visible", true);
        obj.Touchable = Json.Bool(e, "touchable", true);
        obj.Grayed = Json.Bool(e, "grayed", false);
        obj.SortingOrder = (int)Json.Num(e, "sortingOrder", 0);
        // Gears come last because their default values are read from the size, alpha and grayed
        // state set above.
        ReadGears(parent, obj, e);
        return obj;
    }

    /// <summary>
    /// Applies the settings a placement makes on a nested component. Each property is checked for
    /// presence first, so whatever the entry does not mention keeps the value from the item. The
    /// type tests are separate, not alternatives, so an object that matches several gets all of
    /// them.
    /// </summary>
    private static void ApplyOverrides(UiObject obj, JsonElement e)
    {
        if (obj is UiLabel lbl)
        {
            if (Json.Has(e, "title"))
            {
                lbl.Title = Json.Str(e, "title", string.Empty);
            }

            if (Json.Has(e, "icon"))
            {
                lbl.Icon = Json.Str(e, "icon", string.Empty);
            }
        }

        if (obj is UiButton btn && Json.Has(e, "selected"))
        {
            btn.Selected = Json.Bool(e, "selected", false);
        }

        if (obj is UiProgressBar bar)
        {
            if (Json.Has(e, "max"))
            {
                bar.Max = Json.Num(e, "max", 100);
            }

            if (Json.Has(e, "value"))
            {
                bar.Value = Json.Num(e, "value", 0);
            }
        }

        if (obj is UiComponent c && e.TryGetProperty("pages", out var pages) && pages.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in pages.EnumerateObject())
            {
                // A name the component has no controller for is skipped without a log entry.
                if (c.GetController(p.Name) is { } ctrl)
                {
                    // Uses the ordinary property, unlike the silent start-page selection in
                    // CreateComponent, because the component is already complete here.
                    ctrl.SelectedIndex = PageIndex(ctrl, p.Value);
                }
            }
        }
    }

    private static void ReadGears(UiComponent parent, UiObject obj, JsonElement e)
    {
        if (!e.TryGetProperty("gears", out var gears) || gears.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var g in gears.EnumerateObject())
        {
            var ctrlName = Json.Str(g.Value, "controller", string.Empty);
            // The controller belongs to the component that holds the child, not to the child
            // itself.
            var ctrl = parent.GetController(ctrlName);
            if (ctrl is null)
            {
                Log.Error($"UI item \"{parent.PackageItem?.Url}\": child \"{obj.Name}\" names missing controller \"{ctrlName}\"");
                // Drops just this gear; the child and its other gears are still set up.
                continue;
            }

            switch (g.Name)
            {
                case "display":
                    {
                        // Pages may be given as indices or names, also mixed. No list gives a gear
                        // with no pages.
                        var pages = new List<int>();
                        if (g.Value.TryGetProperty("pages", out var pe) && pe.ValueKind == JsonValueKind.Array)
                        {
                            foreach (var p in pe.EnumerateArray())
                            {
                                pages.Add(PageIndex(ctrl, p));
                            }
                        }

                        obj.GearDisplay = new GearDisplay(ctrl, [.. pages]);
                        break;
                    }

                case "xy":
                    // The default position is the same pair of numbers that CreateChild passed to
                    // SetXY.
                    obj.GearXY = ReadValues(new GearXY(ctrl), ctrl, g.Value, new Vector2(Json.Num(e, "x", 0), Json.Num(e, "y", 0)));
                    break;
                case "size":
                    obj.GearSize = ReadValues(new GearSize(ctrl), ctrl, g.Value, obj.Size);
                    break;
                case "look":
                    // Two different settings share one vector: X is alpha and Y is 1 for grayed, 0
                    // for not. A half transparent, grayed child gives (0.5, 1).
                    obj.GearLook = ReadValues(new GearLook(ctrl), ctrl, g.Value, new Vector2(obj.Alpha, obj.Grayed ? 1 : 0));
                    break;
                default:
                    Log.Warning($"UI item \"{parent.PackageItem?.Url}\": unknown gear \"{g.Name}\" on \"{obj.Name}\"");
                    break;
            }
        }
    }

    /// <summary>
    /// Fills a gear with one pair of numbers per controller page, starting from the child's own
    /// state as the default, and returns the same gear so the caller can assign it.
    /// </summary>
    private static T ReadValues<T>(T gear, UiController ctrl, JsonElement e, Vector2 fallback)
        where T : GearValues
    {
        gear.Default = fallback;
        if (e.TryGetProperty("values", out var values) && values.ValueKind == JsonValueKind.Object)
        {
            foreach (var v in values.EnumerateObject())
            {
                // Property names are text in JSON, so a key that parses as a whole number is taken
                // as an index and any other as a page name. A page that is itself called "1"
                // cannot be reached by that name here.
                var page = int.TryParse(v.Name, out var n) ? n : ctrl.GetPageIndex(v.Name);
                // An unknown page, a value that is not an array or one with fewer than two entries
                // is skipped, so no value is stored for it. Entries after the second are ignored:
                // [10, 20, 30] stores (10, 20).
                if (page < 0 || v.Value.ValueKind != JsonValueKind.Array || v.Value.GetArrayLength() < 2)
                {
                    continue;
                }

                gear.SetValue(page, new Vector2(v.Value[0].GetSingle(), v.Value[1].GetSingle()));
            }
        }

        return gear;
    }

    /// <summary>
    /// A full URL can reach an item of any loaded package; a bare name or id is looked up in the
    /// given package alone.
    /// </summary>
    private static PackageItem? ResolveItem(UiPackage pkg, string src) =>
        src.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal) ? UiPackage.GetItemByUrl(src) : pkg.GetItem(src);

    private static string ResolveUrl(UiPackage pkg, string src) =>
        src.Length == 0 || src.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal) || src.Contains("://", StringComparison.Ordinal) || src.Contains('/')
            ? src
            : pkg.GetItem(src)?.Url ?? UiPackage.UrlPrefix + pkg.Name + "/" + src;

    /// <summary>
    /// Makes the readable reference used in messages and looks nothing up, so it also works for
    /// items that do not exist.
    /// </summary>
    private static string ItemRef(UiPackage pkg, string src) =>
        src.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal) ? src : UiPackage.UrlPrefix + pkg.Name + "/" + src;
}
