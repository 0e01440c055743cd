using Tarnveil.Client.Tests.Core;
using Tarnveil.DevServer;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Chat;

/// <summary>
/// A shell with the script host, the sound manager on silent audio, the voice recorder and a WAV-fed
/// microphone, plus the dev HTTP server (voice store and plain files) on a free loopback port.
/// </summary>
public sealed class VoiceRig : IAsyncDisposable
{
    public const string Script = """
        replies = {}
        function OnGetAudio(body) replies[#replies + 1] = body end
        """;

    private readonly ShellTestHost shell = new();

    public VoiceRig()
    {
        AudioRecorder.ResetStatics();
        AudioCapture.Reset();
        AudioCapture.Attach(Host);
        Application.TemporaryCachePath = Path.Combine(shell.DataDir, "cache");
        Audio = new NullAudioOutput();
        AudioSystem.Output = Audio;
        AudioSystem.Attach(Host);
        Server = new DevHttpServer(new DevHttpServerOptions
        {
            Port = 0,
            UpdateRoot = Path.Combine(shell.DataDir, "served"),
            VoiceRoot = Path.Combine(shell.DataDir, "voice"),
        });
        Server.StartAsync().GetAwaiter().GetResult();
        AudioRecorder.uploadUrl = Server.VoiceUploadUrl;
        var facade = AppFacade.Instance;
        Lua = facade.AddManager<LuaManager>(ManagerName.Lua)!;
        Sound = facade.AddManager<SoundManager>(ManagerName.Sound)!;
        Lua.Scripts!.DoString(Script, "voice-rig");
        Recorder = new SceneObject("Voice").AddComponent<AudioRecorder>();
        Host.Step();
    }

    public EngineHost Host => shell.Host;

    public NullAudioOutput Audio { get; }

    public DevHttpServer Server { get; }

    public LuaManager Lua { get; }

    public SoundManager Sound { get; }

    public AudioRecorder Recorder { get; }

    public string Recordings => Path.Combine(Application.TemporaryCachePath, AudioRecorder.RecordingsFolder);

    public int Replies => Convert.ToInt32(Lua.Scripts!.DoString("return #replies")[0]);

    public string Reply(int i) => (string)Lua.Scripts!.DoString($"return replies[{i}]")[0]!;

    /// <summary>Speaks <paramref name="samples"/> (8 kHz mono 16-bit) into the microphone.</summary>
    public void Microphone(short[] samples) => AudioCapture.Devices = new WavCaptureDevices(Pcm16(samples), "voice.wav");

    /// <summary>A mono 8 kHz WAV file with exactly these 16-bit values.</summary>
    public static byte[] Pcm16(short[] samples)
    {
        var wav = WavCodec.Encode(new float[samples.Length], 1, 8000);
        for (var i = 0; i < samples.Length; i++)
        {
            BitConverter.TryWriteBytes(wav.AsSpan(44 + (i * 2)), samples[i]);
        }

        return wav;
    }

    /// <summary>Frames of 0.1 s while real transfers proceed; the time limit only guards against a hang.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Host.Step(1, 0.1f);
            Thread.Yield();
        }
    }

    /// <summary>Frames until no web request is running.</summary>
    public void Settle() => RunUntil(() => WebRequestDriver.ActiveCount == 0, "the web requests to finish");

    /// <summary>A file the server hands out as it is, and its address.</summary>
    public string Serve(string name, byte[] bytes)
    {
        var path = Path.Combine(shell.DataDir, "served", "1", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return Server.UpdateUrl.Replace("$version", "1") + name;
    }

    public async ValueTask DisposeAsync()
    {
        AudioCapture.Reset();
        AudioRecorder.ResetStatics();
        AudioSystem.Output = new NullAudioOutput();
        shell.Dispose();
        await Server.DisposeAsync();
    }
}
