using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The shell's UI loader: pictures that are not package items are asked for by their URL
/// (an icon path such as "Item/Weapon/Sword01"); the texture stays owned by whoever loaded it.
/// </summary>
public class MyGLoader : UiLoader
{
    /// <summary>Finds the texture of an icon URL; null when there is none. Replaced by the icon loader.</summary>
    public static Func<string, Texture?> TextureSource { get; set; } = ResourceManager.LoadIconByPath;

    protected override void LoadExternal()
    {
        var url = Url;
        Texture? texture;
        string error;
        try
        {
            texture = TextureSource(url);
            error = "not found";
        }
        catch (Exception ex)
        {
            texture = null;
            error = ex.Message;
        }

        if (texture is null)
        {
            Log.Error("load " + url + " failed: " + error);
            OnExternalLoadFailed();
            return;
        }

        // The URL may have been cleared while the texture was found.
        if (Url != url)
        {
            return;
        }

        OnExternalLoadSuccess(new UiTexture(url, texture.Width, texture.Height) { Source = texture });
    }

    /// <summary>Told when a loader lets go of a texture it showed (the owner counts its users).</summary>
    public static Action<Texture>? TextureReleased { get; set; }

    protected override void FreeExternal(UiTexture tex)
    {
        if (tex.Source is Texture texture)
        {
            TextureReleased?.Invoke(texture);
        }
    }
}
