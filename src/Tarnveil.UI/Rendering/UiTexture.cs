namespace Tarnveil.UI;

/// <summary>
/// A texture the UI draws from. The toolkit only knows its key and size; the backend turns it into
/// a GPU texture on first use and keeps that in <see cref="BackendHandle"/>.
/// </summary>
public class UiTexture
{
    private readonly Func<byte[]?>? readBytes;

    public UiTexture(string key, int width, int height, Func<byte[]?>? readBytes = null, UiTextureKind kind = UiTextureKind.Image)
    {
        Key = key;
        Width = width;
        Height = height;
        this.readBytes = readBytes;
        Kind = kind;
    }

    /// <summary>Identifies the picture (resource path, web address or render target name).</summary>
    public string Key { get; }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public UiTextureKind Kind { get; }

    /// <summary>Whatever produced the pixels (an engine texture, a render target); opaque to the toolkit.</summary>
    public object? Source { get; set; }

    /// <summary>The backend's own texture object; set and owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Number of loaders currently showing this texture (kept by whoever caches it).</summary>
    public int RefCount { get; set; }

    /// <summary>True for render targets whose rows are stored bottom-up.</summary>
    public bool FlipY { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when the texture is disposed so the backend can free its copy.</summary>
    public event Action<UiTexture>? Disposed;

    /// <summary>Encoded picture bytes (PNG) for the backend to decode, or null when not available.</summary>
    public byte[]? ReadBytes() => readBytes?.Invoke();

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Disposed?.Invoke(this);
        BackendHandle = null;
        Source = null;
    }

    public override string ToString() => $"{Key} ({Width}x{Height})";
}
