using System.Collections;
using System.Globalization;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Voice messages: captures the microphone at 8000 Hz, trims the capture to what was spoken, stores it
/// as a WAV file under the temporary cache's "recordings", uploads it with the player's identity fields
/// and hands the server's reply to the scripts ("OnGetAudio"); downloads a message by address and plays it
/// on the sound manager's voice-chat source.
/// </summary>
public class AudioRecorder : Component
{
    public enum AudioRecordResultState
    {
        Success = 0,
        NoMicrophone = 1,
        TooShort = 2,
    }

    public const int Frequency = 8000;
    public const string RecordingsFolder = "recordings";
    public const string DefaultUploadUrl = "http://127.0.0.1:18080/upload.php";

    /// <summary>Smallest download that can be a voice message; shorter bodies are error pages.</summary>
    public const int MinDownloadBytes = 1024;

    public static AudioRecorder? inst;

    /// <summary>Where recordings are posted; the build configuration's "uploadUrl" replaces it.</summary>
    public static string uploadUrl = DefaultUploadUrl;

    public static string uid = "uid";
    public static string token = "token";
    public static string logintime = "logintime";
    public static string plantform = "plantform";
    public static string appversion = "appversion";

    public int maxClipLength = 10;
    public int _sampleWindow = 128;
    public bool isRecording;
    public AudioClip? recordedClip;
    public float startTime;
    /// <summary>The game's activity through the platform bridge; fetched once, on a phone platform only.</summary>
    public IPlatformActivity? activity;

    private float[] window = [];

    protected override void OnCreate() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this))
        {
            inst = null;
        }
    }

    public AudioRecordResultState StartRecord()
    {
        AskPermission();
        if (!AudioCapture.HasDevice)
        {
            return AudioRecordResultState.NoMicrophone;
        }

        if (recordedClip is not null)
        {
            recordedClip.Destroy();
            recordedClip = null;
        }

        startTime = Time;
        recordedClip = AudioCapture.Start(null, false, maxClipLength, Frequency);
        if (recordedClip is null)
        {
            // Listed but not openable (unplugged, busy, refused): the same as having none.
            return AudioRecordResultState.NoMicrophone;
        }

        isRecording = true;
        Log.Info("start record-------------");
        return AudioRecordResultState.Success;
    }

    /// <summary>Peak power (largest square) of the latest <see cref="_sampleWindow"/> samples, 0…1.</summary>
    public float GetLevelMax()
    {
        if (recordedClip is null || !AudioCapture.IsRecording(null))
        {
            return 0f;
        }

        var offset = AudioCapture.GetPosition(null) - 1 - _sampleWindow;
        if (offset < 0 || _sampleWindow <= 0)
        {
            return 0f;
        }

        try
        {
            if (window.Length != _sampleWindow)
            {
                window = new float[_sampleWindow];
            }

            recordedClip.GetData(window, offset);
            var max = 0f;
            foreach (var v in window)
            {
                max = FloatMath.Max(max, v * v);
            }

            return max;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "AudioRecorder.GetLevelMax");
            return 0f;
        }
    }

    public AudioRecordResultState StopRecord(out string? filePath, out byte[]? data)
    {
        filePath = null;
        data = null;
        if (!AudioCapture.HasDevice || !AudioCapture.IsRecording(null))
        {
            // A device that went away mid-recording leaves nothing running: the flag follows.
            isRecording = false;
            return AudioRecordResultState.NoMicrophone;
        }

        Log.Info("stop record---------------");
        isRecording = false;
        var duration = Time - startTime;
        if (duration < 0.5f)
        {
            AudioCapture.End(null);
            return AudioRecordResultState.TooShort;
        }

        var n = AudioCapture.GetPosition(null);
        if (n < 1 || recordedClip is null || recordedClip.Length < 1.0f)
        {
            AudioCapture.End(null);
            return AudioRecordResultState.TooShort;
        }

        try
        {
            var buffer = recordedClip;
            var trimmed = new AudioClip(buffer.Name, buffer.Data[..(n * buffer.Channels)].ToArray(), buffer.Channels, buffer.Frequency);
            recordedClip = trimmed;
            buffer.Destroy();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "AudioRecorder.StopRecord");
            AudioCapture.End(null);
            return AudioRecordResultState.TooShort;
        }

        AudioCapture.End(null);
        data = recordedClip.EncodeToWav();
        filePath = Store(data);
        StartRoutine(UploadAudio(uploadUrl, data));
        return AudioRecordResultState.Success;
    }

    /// <summary>Posts the recording with the identity fields; the reply body goes to "OnGetAudio", an error nowhere.</summary>
    public IEnumerator UploadAudio(string url, byte[] data)
    {
        var form = new WebForm()
            .AddBinaryData("audio", data ?? [], "audio.dat", "application/octet-stream")
            .AddField("uid", uid)
            .AddField("plantform", plantform)
            .AddField("appversion", appversion)
            .AddField("logintime", logintime)
            .AddField("token", token);
        using var request = WebRequest.Post(url ?? string.Empty, form);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning($"voice upload to {url} failed: {request.Error}");
            yield break;
        }

        Util.CallMethod2("OnGetAudio", request.Text ?? string.Empty);
    }

    public void DownloadAndPlay(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        StartRoutine(DownloadRoutine(url));
    }

    private IEnumerator DownloadRoutine(string url)
    {
        using var request = WebRequest.Get(url);
        yield return request.Send();
        var bytes = request.Data;
        if (request.Result != WebRequestResult.Success || bytes is null || bytes.Length < MinDownloadBytes)
        {
            Log.Warning($"voice message {url}: {request.Error ?? $"only {bytes?.Length ?? 0} bytes"}; not played");
            yield break;
        }

        if (WavCodec.Decode(bytes, url, wholeOnly: true) is not { } wav)
        {
            yield break;
        }

        var clip = new AudioClip(Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath), wav.Samples, wav.Channels, wav.Frequency);
        AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)?.PlayChatAudio(clip, 1.0f);
    }

    /// <summary>Put back to the start-up values (tests).</summary>
    public static void ResetStatics()
    {
        inst = null;
        uploadUrl = DefaultUploadUrl;
        uid = "uid";
        token = "token";
        logintime = "logintime";
        plantform = "plantform";
        appversion = "appversion";
    }

    private float Time => SceneObject.Host?.Clock.Time ?? EngineHost.Current?.Clock.Time ?? 0f;

    private void AskPermission()
    {
        if (!PlatformBridge.IsPresent)
        {
            return;
        }

        try
        {
            activity ??= PlatformBridge.CurrentActivity();
            activity?.Call("checkRecordPermission", []);
        }
        catch (Exception ex)
        {
            // Refused or missing on the platform side: recording goes ahead.
            Log.Warning($"AudioRecorder: checkRecordPermission failed: {ex.Message}");
        }
    }

    /// <summary>Writes the recording under the temporary cache; null (with a log line) when it cannot be written.</summary>
    private static string? Store(byte[] wav)
    {
        var path = string.Format(
            CultureInfo.InvariantCulture,
            "{0}/{1}/{2}.{3}",
            Application.TemporaryCachePath,
            RecordingsFolder,
            DateTime.UtcNow.ToString("yyMMdd-HHmmss-fff", CultureInfo.InvariantCulture),
            "wav");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, wav);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"voice recording could not be stored at {path}: {ex.Message}; uploading it anyway");
            return null;
        }
    }
}
