/*
 * Turns one child entry of a component layout into an object, with one builder for each kind of
 * content. CreateChild picks the builder by the entry's "type" and afterwards sets what all
 * children share, such as name, position and gears, so the builders leave those alone. References
 * to other items go through ResolveItem or ResolveUrl, which look in the package that owns the
 * layout. BuildComponent calls back into Create, and that makes building recursive.
 */
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>The builders of package children, one per child type.</summary>
internal static partial class PackageBuilder
{
    private static UiObject BuildGraph(UiPackage pkg, UiComponent parent, JsonElement e, string type, string name)
    {
        var g = new UiGraph();
        var w = Json.Num(e, "width", 0);
        var h = Json.Num(e, "height", 0);
        var fill = UiColor.Parse(Json.Str(e, "fill", "#ffffff"), UiColor.White);
        switch (Json.Str(e, "shape", "rect"))
        {
            case "ellipse":
                g.DrawEllipse(w, h, fill);
                break;
            // An invisible shape still gets its size, so it can take up room in the layout.
            case "none":
                g.SetSize(w, h);
                break;
            default:
                g.DrawRect(w, h, Json.Num(e, "lineSize", 0), UiColor.Parse(Json.Str(e, "lineColor", "#000000"), UiColor.Black), fill);
                break;
        }

        return g;
    }

    private static UiObject BuildImage(UiPackage pkg, UiComponent parent, JsonElement e, string type, string name)
    {
        var src = Json.Str(e, "src", string.Empty);
        var item = ResolveItem(pkg, src);
        var img = new UiImage { Sprite = item?.Sprite, PackageItem = item };
        // A missing picture is reported but the image is still returned, with size 0 by 0 if the
        // item itself was not found, so the other children are unaffected.
        if (item?.Sprite is null)
        {
            UiPackage.ReportMissing(ItemRef(pkg, src), "picture");
        }

        // This is the picture's own size; CreateChild replaces it when the entry has a width or
        // height.
        img.SetSize(item?.Width ?? 0, item?.Height ?? 0);
        img.Color = UiColor.Parse(Json.Str(e, "color", "#ffffff"), UiColor.White);
        img.FlipX = Json.Bool(e, "flipX", false);
        img.FlipY = Json.Bool(e, "flipY", false);
        return img;
    }

    private static UiObject BuildText(UiPackage pkg, UiComponent parent, JsonElement e, string type, string name)
    {
        // Serves three child types; "richtext" takes the last arm.
        var t = type switch { "text" => new UiTextField(), "input" => new UiTextInput(), _ => new UiRichTextField() };
        // The format is changed on a clone and assigned back as a whole further down, once all its
        // fields are filled.
        var f = t.TextFormat.Clone();
        f.Font = Json.Str(e, "font", string.Empty);
        if (f.Font.Length > 0 && !f.Font.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal) && pkg.GetItem(f.Font) is { Type: PackageItemType.Font } fi)
        {
            f.Font = fi.Url;
        }

        f.Size = Json.Num(e, "fontSize", 12);
        f.Color = UiColor.Parse(Json.Str(e, "color", "#000000"), UiColor.Black);
        f.Align = Json.Str(e, "align", "left") switch { "center" => AlignType.Center, "right" => AlignType.Right, _ => AlignType.Left };
        f.VerticalAlign = Json.Str(e, "valign", "top") switch { "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, _ => VertAlignType.Top };
        f.LineSpacing = Json.Num(e, "lineSpacing", 3);
        f.LetterSpacing = Json.Num(e, "letterSpacing", 0);
        f.Bold = Json.Bool(e, "bold", false);
        f.Italic = Json.Bool(e, "italic", false);
        f.Underline = Json.Bool(e, "underline", false);
        // Automatic sizing is off while the size and format are set, so the width and height from
        // the layout are stored first; the real mode follows below.
        t.AutoSize = AutoSizeType.None;
        t.SetSize(Json.Num(e, "width", 0), Json.Num(e, "height", 0));
        t.TextFormat = f;
        t.SingleLine = Json.Bool(e, "singleLine", type == "input");
        t.UbbEnabled = Json.Bool(e, "ubb", false);
        // The inner switch supplies the default for the child type: "both" for text, "none" for
        // input, "height" for rich text. An unknown word in the data gives Both, whatever the
        // type.
        t.AutoSize = Json.Str(e, "autoSize", type switch { "text" => "both", "input" => "none", _ => "height" }) switch
        {
            "none" => AutoSizeType.None,
            "height" => AutoSizeType.Height,
            _ => AutoSizeType.Both,
        };
        if (t is UiTextInput input)
        {
            input.Prompt = Json.Str(e, "prompt", string.Empty);
            input.MaxLength = (int)Json.Num(e, "maxLength", 0);
            input.Password = Json.Bool(e, "password", false);
        }

        // Text comes last, when format, markup, sizing and input limits are already in place.
        t.Text = Json.Str(e, "text", string.Empty);
        return t;
    }

    private static UiObject BuildLoader(UiPackage pkg, UiComponent parent, JsonElement e, string type, string name)
    {
        // Goes through the factory so that a loader class set with SetLoaderClass is used here as
        // well.
        var l = UiObjectFactory.NewLoader();
        l.SetSize(Json.Num(e, "width", 0), Json.Num(e, "height", 0));
        l.Fill = Json.Str(e, "fill", "none") switch
        {
            "scale" => LoaderFill.Scale,
            "scaleFree" => LoaderFill.ScaleFree,
            "scaleMatchHeight" => LoaderFill.ScaleMatchHeight,
            "scaleMatchWidth" => LoaderFill.ScaleMatchWidth,
            "scaleNoBorder" => LoaderFill.ScaleNoBorder,
            _ => LoaderFill.None,
        };
        l.Align = Json.Str(e, "align", "left") switch { "center" => AlignType.Center, "right" => AlignType.Right, _ => AlignType.Left };
        l.VerticalAlign = Json.Str(e, "valign", "top") switch { "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, _ => VertAlignType.Top };
        l.AutoSize = Json.Bool(e, "autoSize", false);
        l.Color = UiColor.Parse(Json.Str(e, "color", "#ffffff"), UiColor.White);
        // Set after size, fill and alignment, so the loader has its display settings before it is
        // given something to show.
        l.Url = ResolveUrl(pkg, Json.Str(e, "url", string.Empty));
        return l;
    }

    private static UiObject BuildList(UiPackage pkg, UiComponent parent, JsonElement e, string type, string name)
    {
        var list = new UiList
        {
            DefaultItem = ResolveUrl(pkg, Json.Str(e, "defaultItem", string.Empty)),
            Layout = Json.Str(e, "layout", "column") switch
            {
                "row" => ListLayoutType.SingleRow,
                "flow" => ListLayoutType.FlowHorizontal,
                _ => ListLayoutType.SingleColumn,
            },
            LineGap = Json.Num(e, "lineGap", 0),
            ColumnGap = Json.Num(e, "columnGap", 0),
        };
        list.SetSize(Json.Num(e, "width", 0), Json.Num(e, "height", 0));
        list.ClipChildren = true;
        // Without a "scroll" value the direction follows the layout: a row scrolls horizontally, a
        // column or flow vertically. "none" turns scrolling off, and any other unknown word means
        // vertical.
        var scroll = Json.Str(e, "scroll", list.Layout == ListLayoutType.SingleRow ? "horizontal" : "vertical");
        if (scroll != "none")
        {
            list.EnableScrolling(scroll == "horizontal" ? ScrollDirection.Horizontal : ScrollDirection.Vertical);
        }

        if (Json.Bool(e, "virtual", false))
        {
            list.SetVirtual();
        }

        // The entry is known to be an object here, because CreateChild found its type in it;
        // TryGetProperty would throw otherwise.
        if (e.TryGetProperty("items", out var rows) && rows.ValueKind == JsonValueKind.Array)
        {
            foreach (var r in rows.EnumerateArray())
            {
                var row = list.AddItemFromPool(ResolveUrl(pkg, Json.Str(r, "url", string.Empty)));
                // Name and title are touched only when the entry has them, so a row otherwise
                // keeps what its item gave it.
                if (Json.Has(r, "name"))
                {
                    row.Name = Json.Str(r, "name", row.Name);
                }

                if (row is UiLabel lbl && Json.Has(r, "title"))
                {
                    lbl.Title = Json.Str(r, "title", string.Empty);
                }
            }
        }

        return list;
    }

    private static UiObject BuildComponent(UiPackage pkg, UiComponent parent, JsonElement e, string type, string name)
    {
        var src = Json.Str(e, "src", string.Empty);
        var item = ResolveItem(pkg, src);
        UiObject obj;
        // An item of another type is treated like a missing one: an empty component takes its
        // place and the rest of the layout is still built.
        if (item is null || item.Type != PackageItemType.Component)
        {
            Log.Error($"UI item \"{ItemRef(pkg, src)}\" not found (child \"{name}\" of \"{parent.Name}\")");
            obj = UiPackage.Placeholder(name);
        }
        else
        {
            obj = Create(item);
        }

        // A dimension that is left out keeps the item's own value: an item of 100 by 40 placed
        // with only width 200 becomes 200 by 40.
        if (Json.Has(e, "width") || Json.Has(e, "height"))
        {
            obj.SetSize(Json.Num(e, "width", obj.Width), Json.Num(e, "height", obj.Height));
        }

        // Runs after Create has finished, so the pages and titles chosen by this placement win
        // over those in the item's own description.
        ApplyOverrides(obj, e);
        return obj;
    }
}
