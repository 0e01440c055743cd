using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>One-line shortcuts for the scripts: camera shake and zoom, render texture to PNG, battery, voice messages, clipboard.</summary>
public static class GameUtils
{
    public static void ShakeCamera(float delayTime, float duration, float power)
    {
        if (MainCamera.camera is not { } camera)
        {
            return;
        }

        var shake = camera.SceneObject.GetComponent<ShakeCamera>() ?? camera.SceneObject.AddComponent<ShakeCamera>();
        shake.Play(delayTime, duration, power);
    }

    public static void StopShakeCamera()
    {
        if (MainCamera.camera?.SceneObject.GetComponent<ShakeCamera>() is { } shake)
        {
            EngineObject.DestroyImmediate(shake);
        }
    }

    public static void PlayFovAnim(float dealy, float duration, float fov) => MainCamera.inst?.PlayFovAnim(dealy, duration, fov);

    /// <summary>Writes <paramref name="rt"/> to contents/pngName.png, creating the folder; file errors reach the script as errors.</summary>
    public static bool SaveRenderTextureToPNG(RenderTexture rt, string contents, string pngName)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var texture = new Texture2D(rt.Width, rt.Height, rt.Name + " png");
        try
        {
            texture.ReadPixels(0, 0, rt.Width, rt.Height);
            texture.Apply();
            var png = texture.EncodeToPng();
            Directory.CreateDirectory(contents);
            File.WriteAllBytes(contents + "/" + pngName + ".png", png);
        }
        finally
        {
            texture.Release();
            RenderTexture.Active = previous;
        }

        return true;
    }

    public static int GetBatteryLevel() => -1;

    // The voice shortcuts go to the voice recorder of the start scene; without one they do nothing.
    public static void AudioStartRecord() => AudioRecorder.inst?.StartRecord();

    /// <summary>Stops the recording; the file goes up on its own and the answer reaches "OnGetAudio".</summary>
    public static void AudioStopRecord() => AudioRecorder.inst?.StopRecord(out _, out _);

    public static float AudioGetLevelMax() => AudioRecorder.inst?.GetLevelMax() ?? 0f;

    public static void AudioDownloadAndPlay(string url) => AudioRecorder.inst?.DownloadAndPlay(url ?? string.Empty);

    /// <summary>Reads the system clipboard; writing copies through the platform bridge.</summary>
    public static string clipboard
    {
        get => Clipboard.Text;
        set => GameLib.CopyTextToClipboard(value ?? string.Empty);
    }
}
