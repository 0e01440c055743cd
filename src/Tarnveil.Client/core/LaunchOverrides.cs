using System.Globalization;

namespace Tarnveil;

/// <summary>
/// Server addresses given on the command line. They win over the build configuration and over
/// whatever the scripts set, so two copies of the demo on different ports never cross.
/// </summary>
public static class LaunchOverrides
{
    public static string? UpdateUrl { get; private set; }

    public static string? VersionUrl { get; private set; }

    /// <summary>Where voice messages are posted.</summary>
    public static string? UploadUrl { get; private set; }

    public static string? GameHost { get; private set; }

    public static int GamePort { get; private set; }

    /// <summary>Development mode: scripts come from this folder (before any bundle) and reload when they change.</summary>
    public static string? DevScriptFolder { get; set; }

    public static void Clear()
    {
        Use(null, null, null, 0);
        UploadUrl = null;
        DevScriptFolder = null;
    }

    public static void UseUploadUrl(string? url) => UploadUrl = url;

    /// <summary>Sets every override at once (null: none).</summary>
    public static void Use(string? updateUrl, string? versionUrl, string? gameHost, int gamePort)
    {
        UpdateUrl = updateUrl;
        VersionUrl = versionUrl;
        GameHost = gameHost;
        GamePort = gameHost is null ? 0 : gamePort;
    }

    /// <summary>True for an absolute http(s) address; otherwise a reason naming <paramref name="option"/>.</summary>
    public static bool IsServerUrl(string? url, string option, out string error)
    {
        error = string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"{option} needs an absolute http:// or https:// address, got \"{url}\"";
            return false;
        }

        return true;
    }

    /// <summary>Reads "host:port" (IPv6 hosts in brackets); false and a reason when either part is unusable.</summary>
    public static bool TryParseGameServer(string? value, out string host, out int port, out string error)
    {
        host = string.Empty;
        port = 0;
        error = string.Empty;
        var colon = value?.LastIndexOf(':') ?? -1;
        if (value is null || colon <= 0 || colon == value.Length - 1)
        {
            error = "--game-server needs HOST:PORT, for example 127.0.0.1:18090";
            return false;
        }

        var name = value[..colon].Trim('[', ']');
        if (!int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535)
        {
            error = $"--game-server: \"{value[(colon + 1)..]}\" is not a port number (1-65535)";
            return false;
        }

        if (Uri.CheckHostName(name) == UriHostNameType.Unknown)
        {
            error = $"--game-server: \"{name}\" is not a host name or address";
            return false;
        }

        host = name;
        port = number;
        return true;
    }

    /// <summary>Puts the update, version and voice upload addresses over the ones the build configuration gave.</summary>
    public static void ApplyUrls()
    {
        if (UpdateUrl is { } update)
        {
            AppConst.updateUrl = update;
        }

        if (VersionUrl is { } version)
        {
            AppConst.versionUrl = version;
        }

        if (UploadUrl is { } upload)
        {
            AudioRecorder.uploadUrl = upload;
        }
    }

    /// <summary>Puts the game server address over the one the scripts configured.</summary>
    public static void ApplyGameServer()
    {
        if (GameHost is { } host && (AppConst.SocketAddress != host || AppConst.SocketPort != GamePort))
        {
            AppConst.SocketAddress = host;
            AppConst.SocketPort = GamePort;
        }
    }

    public static string Describe() =>
        string.Join(", ", new[]
        {
            UpdateUrl is null ? null : "update " + UpdateUrl,
            VersionUrl is null ? null : "version " + VersionUrl,
            UploadUrl is null ? null : "voice upload " + UploadUrl,
            GameHost is null ? null : $"game server {GameHost}:{GamePort}",
        }.Where(s => s is not null));
}
