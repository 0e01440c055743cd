/*
 * Resolves a URL to a package sprite, a package component or an externally loaded texture, and
 * fits the result into the loader's rectangle. Setting Url releases the old content, stores the
 * string and loads: package items resolve at once, while other URLs go to LoadExternal, which
 * answers through OnExternalLoadSuccess or OnExternalLoadFailed. Layout then turns the source
 * size, fill and alignment into contentRect. DrawSelf paints a sprite or texture into that
 * rectangle, whereas a component becomes a child that is moved and scaled to match it.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// Shows what its URL names: a package picture or component ("ui://..."), or an external picture,
/// which subclasses load by overriding <see cref="LoadExternal"/> and <see cref="FreeExternal"/>.
/// A texture can also be shown directly (render targets).
/// </summary>
public class UiLoader : UiComponent
{
    private string url = string.Empty;
    private UiSprite? sprite;
    private UiTexture? texture;
    /// <summary>
    /// Set only for a texture that came from LoadExternal and must go back through FreeExternal.
    /// One assigned through the Texture property is kept in the texture field alone, so it is not
    /// handed to FreeExternal.
    /// </summary>
    private UiTexture? externalTexture;
    private UiObject? content;
    private UiRect contentRect;
    private LoaderFill fill;
    private AlignType align;
    private VertAlignType verticalAlign;
    private bool autoSize;
    /// <summary>
    /// Auto-sizing calls SetSize inside UpdateLayout, and a size change calls UpdateLayout again;
    /// this flag stops that recursion.
    /// </summary>
    private bool updatingLayout;

    public string Url
    {
        get => url;
        set
        {
            value ??= string.Empty;
            // Assigning the same URL does nothing, so a failed load is not retried this way.
            // Setting Texture empties the URL, after which the earlier one loads again.
            if (url == value)
            {
                return;
            }

            // Runs before url changes, so an error logged while freeing names the URL the old
            // picture came from.
            ClearContent();
            url = value;
            LoadContent();
        }
    }

    /// <summary>Shown texture; setting one shows it whole and forgets the URL.</summary>
    public UiTexture? Texture
    {
        // For a package sprite this is the whole texture the region is cut from, not just the
        // region.
        get => texture ?? sprite?.Texture;
        set
        {
            ClearContent();
            url = string.Empty;
            texture = value;
            UpdateLayout();
        }
    }

    /// <summary>The package component shown, if the URL names one.</summary>
    public UiObject? Content => content;

    public UiColor Color { get; set; } = UiColor.White;

    public LoaderFill Fill
    {
        get => fill;
        set
        {
            fill = value;
            UpdateLayout();
        }
    }

    public AlignType Align
    {
        get => align;
        set
        {
            align = value;
            UpdateLayout();
        }
    }

    public VertAlignType VerticalAlign
    {
        get => verticalAlign;
        set
        {
            verticalAlign = value;
            UpdateLayout();
        }
    }

    /// <summary>The loader takes the size of its content.</summary>
    public bool AutoSize
    {
        get => autoSize;
        set
        {
            autoSize = value;
            UpdateLayout();
        }
    }

    /// <summary>True after an external picture failed to load (until the URL changes).</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>Where the content is drawn, in the loader's space.</summary>
    public UiRect ContentRect => contentRect;

    /// <summary>Loads a picture that is not a package item; call <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.</summary>
    protected virtual void LoadExternal()
    {
        // Without an override, any URL lacking the package prefix ends here as a failed load with
        // nothing shown.
        Log.Error($"UI loader: no loader for external picture \"{url}\"");
        OnExternalLoadFailed();
    }

    /// <summary>The loader stops showing an external picture it got from <see cref="LoadExternal"/>.</summary>
    protected virtual void FreeExternal(UiTexture tex)
    {
    }

    /// <summary>
    /// The loader holds the texture from here until ClearContent passes it to FreeExternal. An
    /// override may call this during LoadExternal or later.
    /// </summary>
    protected void OnExternalLoadSuccess(UiTexture tex)
    {
        externalTexture = tex;
        texture = tex;
        LoadFailed = false;
        UpdateLayout();
    }

    protected void OnExternalLoadFailed()
    {
        LoadFailed = true;
        UpdateLayout();
    }

    private void LoadContent()
    {
        // Reset before loading starts, because LoadExternal may report failure before it returns.
        LoadFailed = false;
        if (url.Length == 0)
        {
            UpdateLayout();
            return;
        }

        if (!url.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal))
        {
            // An exception in an override becomes a failed load instead of escaping from the Url
            // setter.
            try
            {
                LoadExternal();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI loader \"{url}\"");
                OnExternalLoadFailed();
            }

            return;
        }

        var item = UiPackage.GetItemByUrl(url);
        if (item is null)
        {
            UiPackage.ReportMissing(url, "item");
            // The flag covers a package item that cannot be found as well as external pictures.
            LoadFailed = true;
            UpdateLayout();
            return;
        }

        switch (item.Type)
        {
            case PackageItemType.Image:
                sprite = item.Sprite;
                break;
            case PackageItemType.Component:
                content = PackageBuilder.Create(item);
                AddChild(content);
                break;
            default:
                Log.Error($"UI loader: \"{url}\" is not a picture or component");
                break;
        }

        UpdateLayout();
    }

    private void ClearContent()
    {
        if (externalTexture is not null)
        {
            // The field is emptied before the call, so neither an exception nor a nested
            // ClearContent can free the same texture twice.
            var t = externalTexture;
            externalTexture = null;
            try
            {
                FreeExternal(t);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI loader \"{url}\"");
            }
        }

        texture = null;
        sprite = null;
        if (content is not null)
        {
            RemoveChild(content, true);
            content = null;
        }
    }

    /// <summary>
    /// Natural size before fitting. A sprite counts with its region, and a component with its
    /// source size, each dimension falling back to the current one when the source value is not
    /// positive. Zero means there is nothing to show.
    /// </summary>
    private Vector2 SourceSize =>
        sprite is not null ? new Vector2(sprite.Rect.Width, sprite.Rect.Height)
        : texture is not null ? new Vector2(texture.Width, texture.Height)
        : content is not null ? new Vector2(content.SourceWidth > 0 ? content.SourceWidth : content.Width, content.SourceHeight > 0 ? content.SourceHeight : content.Height)
        : Vector2.Zero;

    private void UpdateLayout()
    {
        if (updatingLayout)
        {
            return;
        }

        updatingLayout = true;
        try
        {
            var src = SourceSize;
            // Stops here because the fill modes divide by the source size. The loader keeps its
            // own size even when AutoSize is on.
            if (src.X <= 0 || src.Y <= 0)
            {
                contentRect = new UiRect(0, 0, 0, 0);
                return;
            }

            // The loader now matches the source exactly, so fill and alignment have no effect.
            if (autoSize)
            {
                SetSize(src.X, src.Y);
                contentRect = new UiRect(0, 0, src.X, src.Y);
            }
            else
            {
                // A fill mode without a case below keeps scale 1, the natural size. For a 200x100
                // loader and a 100x100 source, Scale takes min(2, 1) = 1 and leaves side gaps,
                // while ScaleNoBorder takes max(2, 1) = 2 and gives 200x200, overflowing
                // vertically.
                float sx = 1, sy = 1;
                switch (fill)
                {
                    case LoaderFill.Scale:
                        sx = sy = FloatMath.Min(Width / src.X, Height / src.Y);
                        break;
                    case LoaderFill.ScaleNoBorder:
                        sx = sy = FloatMath.Max(Width / src.X, Height / src.Y);
                        break;
                    case LoaderFill.ScaleMatchHeight:
                        sx = sy = Height / src.Y;
                        break;
                    case LoaderFill.ScaleMatchWidth:
                        sx = sy = Width / src.X;
                        break;
                    case LoaderFill.ScaleFree:
                        sx = Width / src.X;
                        sy = Height / src.Y;
                        break;
                }

                var w = src.X * sx;
                var h = src.Y * sy;
                // Offsets go negative when the content is larger than the loader: height 200 in
                // 100 with Middle gives y = -50, so both ends overflow equally.
                var x = align switch { AlignType.Center => (Width - w) / 2, AlignType.Right => Width - w, _ => 0 };
                var y = verticalAlign switch { VertAlignType.Middle => (Height - h) / 2, VertAlignType.Bottom => Height - h, _ => 0 };
                contentRect = new UiRect(x, y, w, h);
            }

            if (content is not null)
            {
                content.SetXY(contentRect.X, contentRect.Y);
                // The component is scaled, not resized, so its inner layout stays at its own size.
                // With AutoSize both factors are 1.
                content.SetScale(contentRect.Width / src.X, contentRect.Height / src.Y);
            }
        }
        finally
        {
            updatingLayout = false;
        }
    }

    protected override void OnSizeChangedInternal(float dw, float dh) => UpdateLayout();

    /// <summary>
    /// An empty loader takes no hits, whatever its size.
    /// </summary>
    protected override bool HitLocal(Vector2 p) =>
        (sprite is not null || texture is not null || content is not null) && base.HitLocal(p);

    internal override void DrawSelf(UiRenderContext ctx, in Matrix3x2 world, float alpha, bool grayed)
    {
        var color = Color.WithAlpha(alpha);
        if (sprite is not null)
        {
            UiImage.DrawSprite(ctx.List, sprite, world, contentRect, color, grayed);
        }
        else if (texture is not null)
        {
            // A flipped texture is read from its bottom edge with a negative height: 256 rows
            // become y = 256, height -256.
            var src = texture.FlipY ? new UiRect(0, texture.Height, texture.Width, -texture.Height) : new UiRect(0, 0, texture.Width, texture.Height);
            ctx.List.AddQuad(texture, src, world, contentRect, color, grayed);
        }
    }

    internal override UiObject? HitTest(in Matrix3x2 world, Vector2 screen)
    {
        var hit = base.HitTest(world, screen);
        if (hit is not null)
        {
            return hit;
        }

        // A shown component is left to the base test above. Only a sprite or texture makes the
        // loader itself the target, and a world matrix that cannot be inverted, such as one with
        // zero scale, gives no hit.
        if (content is null && Matrix3x2.Invert(world, out var inv) && HitLocal(Vector2.Transform(screen, inv)))
        {
            return this;
        }

        return null;
    }

    protected override void OnDisposed()
    {
        // Comes before the base disposal so the external texture is returned and the component
        // detached while the loader is still intact.
        ClearContent();
        base.OnDisposed();
    }
}
