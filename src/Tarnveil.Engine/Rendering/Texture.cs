/*
 * Holds the size and sampling settings shared by textures; subclasses may resize through the
 * protected setters, which, unlike the two sampling properties, do not call MarkChanged
 * themselves.
 */
namespace Tarnveil.Engine;

/// <summary>Base of every texture a material can sample.</summary>
public abstract class Texture : GraphicsResource
{
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    protected Texture(string name, int width, int height)
        : base(name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            // Assigning the current value does nothing, so code can set the filter repeatedly
            // without flagging a change each time.
            if (filterMode != value)
            {
                filterMode = value;
                MarkChanged();
            }
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            if (wrapMode != value)
            {
                wrapMode = value;
                MarkChanged();
            }
        }
    }
}
