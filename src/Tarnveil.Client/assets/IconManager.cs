using System.Collections;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>Receives a loaded icon.</summary>
public delegate void LoadCompleteCallback(UiTexture texture);

/// <summary>Receives the reason an icon could not be loaded.</summary>
public delegate void LoadErrorCallback(string error);

/// <summary>One icon request waiting for its web download.</summary>
public sealed class LoadItem
{
    public string url = string.Empty;
    public LoadCompleteCallback? onSuccess;
    public LoadErrorCallback? onFail;
}

/// <summary>
/// Loads pictures by address for the UI loaders: asset paths at once through the icon bundles,
/// web addresses one at a time across frames. One texture per address is shared and counted;
/// idle textures are freed by a periodic check once the cache holds more than <see cref="MAX_POOL_SIZE"/>.
/// </summary>
public class IconManager : Component
{
    public const string ObjectName = "IconManager";
    public const int MAX_POOL_SIZE = 10;
    public const float POOL_CHECK_TIME = 30;

    /// <summary>Seconds after the start before the first idle check.</summary>
    public const float FirstCheckDelay = 10;

    /// <summary>An idle check frees textures until the cache is down to this many.</summary>
    public const int PoolKeepSize = 8;

    /// <summary>A web icon that has not arrived after this many seconds fails, so the queue moves on.</summary>
    public static int WebTimeoutSeconds { get; set; } = 15;

    private static IconManager? instance;

    public readonly List<LoadItem> _items = [];
    public readonly Dictionary<string, UiTexture> _pool = new(StringComparer.Ordinal);
    public bool _started;

    // Web pictures are ours to release; bundle textures stay with their bundle.
    private readonly HashSet<UiTexture> downloaded = [];

    /// <summary>The one manager; the first use makes the scene object "IconManager", kept across scene loads.</summary>
    public static IconManager inst
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                var go = new SceneObject(ObjectName);
                go.KeepAcrossLoads();
                instance = go.AddComponent<IconManager>();
            }

            return instance;
        }
    }

    internal static void ResetStatics() => instance = null;

    protected override void OnCreate() => ScheduleRepeating(nameof(CheckPool), FirstCheckDelay, POOL_CHECK_TIME);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Delivers the picture at <paramref name="url"/>: local paths before returning, web addresses on a later frame.</summary>
    public void LoadIcon(string url, LoadCompleteCallback? onSuccess, LoadErrorCallback? onFail)
    {
        var item = new LoadItem { url = url ?? string.Empty, onSuccess = onSuccess, onFail = onFail };
        if (!item.url.StartsWith("http", StringComparison.Ordinal))
        {
            doLoad(item);
            return;
        }

        _items.Add(item);
        if (!_started)
        {
            StartRoutine(Download());
        }
    }

    private void doLoad(LoadItem item)
    {
        if (!_pool.TryGetValue(item.url, out var texture))
        {
            Texture2D? found;
            try
            {
                found = ResourceManager.LoadIconByPath(item.url);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "icon " + item.url);
                found = null;
            }

            if (found is null)
            {
                Fail(item, item.url + "  fail");
                return;
            }

            texture = Wrap(item.url, found);
            _pool[item.url] = texture;
        }

        Deliver(item, texture);
    }

    private IEnumerator Download()
    {
        _started = true;
        while (_items.Count > 0)
        {
            var item = _items[0];
            _items.RemoveAt(0);
            if (_pool.TryGetValue(item.url, out var cached))
            {
                Deliver(item, cached);
                continue;
            }

            using var request = WebRequest.Get(item.url);
            request.TimeoutSeconds = WebTimeoutSeconds;
            yield return request.Send();
            if (request.Error is not null)
            {
                Fail(item, request.Error);
                continue;
            }

            var picture = Texture2D.FromImageBytes(request.Data, item.url);
            if (picture is null)
            {
                // Said plainly rather than as an empty error, so the loader's log line names the fault.
                Fail(item, "not a picture (" + (request.Data?.Length ?? 0) + " bytes)");
                continue;
            }

            var texture = Wrap(item.url, picture);
            downloaded.Add(texture);
            _pool[item.url] = texture;
            Deliver(item, texture);
        }

        _started = false;
    }

    /// <summary>Frees idle textures, in cache order, while the cache holds more than the limit; textures in use stay.</summary>
    public void CheckPool()
    {
        if (_pool.Count <= MAX_POOL_SIZE)
        {
            return;
        }

        var count = _pool.Count;
        var removed = new List<string>();
        foreach (var (url, texture) in _pool)
        {
            if (texture.RefCount != 0)
            {
                continue;
            }

            var source = texture.Source;
            texture.Dispose();
            if (downloaded.Remove(texture) && source is Texture own)
            {
                own.Release();
            }

            removed.Add(url);
            count--;
            if (count <= PoolKeepSize)
            {
                break;
            }
        }

        foreach (var url in removed)
        {
            _pool.Remove(url);
        }
    }

    private static UiTexture Wrap(string url, Texture texture) => new(url, texture.Width, texture.Height) { Source = texture };

    private static void Deliver(LoadItem item, UiTexture texture)
    {
        if (item.onSuccess is null)
        {
            return;
        }

        try
        {
            item.onSuccess(texture);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "icon " + item.url);
        }

        texture.RefCount++;
    }

    private static void Fail(LoadItem item, string error)
    {
        try
        {
            item.onFail?.Invoke(error);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "icon " + item.url);
        }
    }
}
