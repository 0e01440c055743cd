using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The shell's UI loader: pictures that are not package items (icon paths such as
/// "Item/Weapon/Sword01", or web addresses) come shared and counted from <see cref="IconManager"/>.
/// </summary>
public class MyGLoader : UiLoader
{
    // Bumped by every load, so an answer for an earlier address is not shown under a newer one.
    private int loadId;

    protected override void LoadExternal()
    {
        var url = Url;
        var id = ++loadId;
        IconManager.inst.LoadIcon(url, texture => OnLoaded(id, url, texture), error => OnFailed(id, url, error));
    }

    protected override void FreeExternal(UiTexture tex) => tex.RefCount--;

    private void OnLoaded(int id, string url, UiTexture texture)
    {
        if (id != loadId || Url != url || IsDisposed)
        {
            // Not shown, so not counted: the manager raises the count right after this returns.
            texture.RefCount--;
            return;
        }

        OnExternalLoadSuccess(texture);
    }

    private void OnFailed(int id, string url, string error)
    {
        Log.Error("load " + url + " failed: " + error);
        if (id == loadId && Url == url && !IsDisposed)
        {
            OnExternalLoadFailed();
        }
    }
}
