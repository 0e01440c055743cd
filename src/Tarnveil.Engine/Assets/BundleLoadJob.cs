namespace Tarnveil.Engine;

/// <summary>
/// Loads a bundle in steps: each <see cref="Advance"/> reads at most a byte budget of the file, the last
/// one validates it. Driven once per frame on the main thread, so it is deterministic under a manual clock.
/// </summary>
internal sealed class BundleLoadJob
{
    /// <summary>Bytes read per step by default.</summary>
    public const int DefaultBytesPerStep = 4 << 20;

    private const float ReadShare = 0.9f;

    private readonly string? path;
    private byte[]? data;
    private FileStream? stream;
    private int filled;

    internal BundleLoadJob(string path)
    {
        this.path = path;
        Origin = path;
    }

    internal BundleLoadJob(byte[] data, string origin)
    {
        this.data = data;
        filled = data.Length;
        Origin = origin;
    }

    public string Origin { get; }

    /// <summary>0 to 1: reading fills 0 to 0.9, validation the rest.</summary>
    public float Progress { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>The bundle once finished, or null when it could not be loaded (the reason is logged).</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Does one step of work. Returns true once finished.</summary>
    public bool Advance(int byteBudget = DefaultBytesPerStep)
    {
        if (IsFinished)
        {
            return true;
        }

        try
        {
            if (data is null && !Open())
            {
                return Finish(null);
            }

            if (filled < data!.Length)
            {
                var want = Math.Min(Math.Max(byteBudget, 1), data.Length - filled);
                var got = stream!.Read(data, filled, want);
                if (got == 0)
                {
                    Log.Error($"Asset bundle '{Origin}' could not be read: the file ended after {filled} of {data.Length} bytes");
                    return Finish(null);
                }

                filled += got;
                Progress = ReadShare * filled / data.Length;
                if (filled < data.Length)
                {
                    return false;
                }
            }

            CloseStream();
            return Finish(AssetBundle.FromData(data, Origin));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Asset bundle '{Origin}' could not be read: {ex.Message}");
            return Finish(null);
        }
    }

    private bool Open()
    {
        try
        {
            stream = new FileStream(path!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.Length > Array.MaxLength)
            {
                Log.Error($"Asset bundle '{Origin}' is too large ({stream.Length} bytes)");
                return false;
            }

            data = new byte[stream.Length];
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            AssetBundle.LogReadFailure(Origin, ex);
            return false;
        }
    }

    private bool Finish(AssetBundle? bundle)
    {
        CloseStream();
        Bundle = bundle;
        Progress = 1f;
        IsFinished = true;
        data = null;
        return true;
    }

    private void CloseStream()
    {
        stream?.Dispose();
        stream = null;
    }
}
