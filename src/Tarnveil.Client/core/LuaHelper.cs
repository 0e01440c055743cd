using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Shortcuts for the scripts: managers by name and callbacks with socket or JSON data.</summary>
public static class LuaHelper
{
    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    /// <summary>Calls <paramref name="func"/> with the bytes wrapped in a byte buffer.</summary>
    public static void OnCallLuaFunc(byte[]? data, Action<ByteBuffer>? func)
    {
        if (func is null)
        {
            return;
        }

        var bytes = data ?? [];
        Log.Warning("OnCallLuaFunc length:>>" + bytes.Length);
        func(new ByteBuffer(bytes));
    }

    /// <summary>Calls <paramref name="func"/> with the text.</summary>
    public static void OnJsonCallFunc(string? data, Action<string>? func)
    {
        if (func is null)
        {
            return;
        }

        var text = data ?? string.Empty;
        Log.Info("OnJsonCallback data:>>" + text + " lenght:>>" + text.Length);
        func(text);
    }
}
