using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

/// <summary>
/// A host plus a temporary data directory, built-in resource folder and settings folder, with
/// silent audio. Everything process-wide is put back afterwards.
/// </summary>
public abstract class DataDirFixture : HostFixture
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarnveil-assets-" + Guid.NewGuid().ToString("N"));

    protected DataDirFixture()
    {
        Application.PersistentPath = Path.Combine(root, "data");
        Directory.CreateDirectory(DataDir);
        BuiltinResources.Root = Path.Combine(root, "res");
        Directory.CreateDirectory(BuiltinResources.Root);
        StoredSettings.Folder = Path.Combine(root, "settings");
        Audio = new NullAudioOutput();
        AudioSystem.Output = Audio;
        AudioSystem.Attach(Host);
    }

    protected string DataDir => Util.DataPath;

    protected NullAudioOutput Audio { get; }

    public override void Dispose()
    {
        AssetBundle.UnloadAll(false);
        base.Dispose();
        StoredSettings.Folder = Path.Combine(root, "settings-closed");
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Writes a short silent mono WAV file and returns its path.</summary>
    protected static string WriteWav(string path, float seconds = 0.5f)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavBytes(seconds));
        return path;
    }

    protected static byte[] WavBytes(float seconds = 0.5f) => WavCodec.Encode(new float[(int)(8000 * seconds)], 1, 8000);

    protected string Builtin(string relative) => Path.Combine(BuiltinResources.Root, relative);
}
