using System.Net;

namespace Tarnveil.Engine;

/// <summary>
/// The one HTTP client every web request and download shares, so connections are pooled and
/// reused. Certificates are checked by the platform's standard validation (no override).
/// </summary>
public static class WebHttp
{
    /// <summary>Time allowed to open a connection.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Time allowed to wait for the status line and headers.</summary>
    public static readonly TimeSpan ResponseTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Longest silence while a body is being received before the transfer is given up.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    public static HttpClient Client { get; } = Create();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // Whole-request limits are per request (bodies may be large); the idle limit guards reads.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Tarnveil/1.0");
        return client;
    }

    /// <summary>Status line text such as "HTTP/1.1 404 Not Found".</summary>
    public static string StatusText(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)response.StatusCode).ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }

    /// <summary>A short, user-readable text for a transport failure.</summary>
    public static string Describe(Exception error, bool timedOut = false)
    {
        if (timedOut)
        {
            return "Request timeout";
        }

        for (var e = error; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }:
                    return "Cannot resolve destination host";
                case HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError }:
                case System.Security.Authentication.AuthenticationException:
                    return "Unable to complete SSL connection";
                case HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }:
                case System.Net.Sockets.SocketException:
                    return "Cannot connect to destination host";
                case HttpIOException or IOException:
                    return "Connection closed before the transfer was complete";
                case TimeoutException:
                    return "Request timeout";
            }
        }

        return error.Message;
    }
}
