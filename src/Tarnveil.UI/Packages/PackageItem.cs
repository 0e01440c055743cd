using System.Text.Json;

namespace Tarnveil.UI;

/// <summary>One item of a UI package: a picture, a component layout, a font or a sound.</summary>
public sealed class PackageItem
{
    internal PackageItem(UiPackage owner, string id, string name, PackageItemType type)
    {
        Owner = owner;
        Id = id;
        Name = name;
        Type = type;
    }

    public UiPackage Owner { get; }

    public string Id { get; }

    public string Name { get; }

    public PackageItemType Type { get; }

    private string? url;

    /// <summary>"ui://package/item" by names (made once: pools and lists ask for it per row).</summary>
    public string Url => url ??= UiPackage.UrlPrefix + Owner.Name + "/" + Name;

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>Picture items: the atlas region and 9-slice grid.</summary>
    public UiSprite? Sprite { get; internal set; }

    /// <summary>Component items: "button", "progressBar", "label" or empty.</summary>
    public string Extension { get; internal set; } = string.Empty;

    /// <summary>Font items: a picture font, or null for a font file registered under <see cref="FontFamily"/>.</summary>
    public UiBitmapFont? BitmapFont { get; internal set; }

    public string? FontFamily { get; internal set; }

    /// <summary>Sound items and font files: the file in the package's resource folder.</summary>
    public string? File { get; internal set; }

    /// <summary>Reads the item's file bytes (sound or font), or null when missing.</summary>
    public byte[]? ReadFile() => File is null ? null : Owner.ReadResource(File);

    internal JsonElement Description { get; set; }

    public override string ToString() => Url;
}
