using System.Net.Http.Headers;
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Sends the waiting report files to the crash endpoint (JSON, one POST each), oldest first, and removes
/// each one the endpoint accepts. Stops at the first failure so the rest wait for the next start.
/// Files that are not reports (too large, not JSON) are removed with a log line.
/// </summary>
public sealed class CrashUploader : IDisposable
{
    /// <summary>A report file above this is junk: reports are bounded well below it.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private readonly HttpClient http;
    private readonly Uri endpoint;

    public CrashUploader(Uri endpoint, TimeSpan? timeout = null)
    {
        this.endpoint = endpoint;
        http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
    }

    /// <summary>The endpoint from the build configuration's "crashUrl", else "/crash" beside the version address; null when neither is known.</summary>
    public static Uri? ConfiguredEndpoint()
    {
        var configured = BuildConfig.Setting("crashUrl");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return Uri.TryCreate(configured, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? u : null;
        }

        return Uri.TryCreate(AppConst.versionUrl, UriKind.Absolute, out var version) && version.Scheme is "http" or "https"
            ? new Uri(version, "/crash")
            : null;
    }

    /// <summary>Uploads the given files (a snapshot taken by the caller); returns how many the endpoint accepted.</summary>
    public async Task<int> UploadAsync(IReadOnlyList<string> files, CancellationToken cancel = default)
    {
        var accepted = 0;
        foreach (var file in files.Take(CrashReport.MaxPending))
        {
            byte[] body;
            try
            {
                var info = new FileInfo(file);
                if (!info.Exists)
                {
                    continue;
                }

                body = info.Length <= MaxFileBytes ? await File.ReadAllBytesAsync(file, cancel).ConfigureAwait(false) : [];
                if (!IsReport(body))
                {
                    Log.Warning($"crash folder: '{Path.GetFileName(file)}' is not a report; removed");
                    File.Delete(file);
                    continue;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"crash report '{Path.GetFileName(file)}' not readable: {ex.Message}");
                continue;
            }

            try
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await http.PostAsync(endpoint, content, cancel).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Log.Warning($"crash endpoint {endpoint} answered {(int)response.StatusCode}; {files.Count - accepted} report(s) kept for the next start");
                    return accepted;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                Log.Warning($"crash endpoint {endpoint} not reached ({ex.Message}); {files.Count - accepted} report(s) kept for the next start");
                return accepted;
            }

            accepted++;
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"uploaded crash report '{Path.GetFileName(file)}' not removed: {ex.Message}");
            }
        }

        if (accepted > 0)
        {
            Log.Info($"crash reports uploaded: {accepted}");
        }

        return accepted;
    }

    public void Dispose() => http.Dispose();

    private static bool IsReport(byte[] body)
    {
        if (body.Length == 0)
        {
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("tag", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
