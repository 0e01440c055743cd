namespace Tarnveil;

/// <summary>What the crash-reporting set-up chose at start-up.</summary>
public sealed record CrashReportConfig
{
    public bool DebugMode { get; init; }

    /// <summary>Platform value + "_" + channel.</summary>
    public string Channel { get; init; } = string.Empty;

    public string Version { get; init; } = string.Empty;

    /// <summary>Empty: no user.</summary>
    public string User { get; init; } = string.Empty;

    /// <summary>Seconds before reports start (0: none).</summary>
    public int Delay { get; init; }

    /// <summary>Logged messages from this level on (client scale: 3 warning, 4 assert, 5 error, 6 exception) become reports.</summary>
    public int ReportLevel { get; init; } = 5;

    public bool QuitAfterReport { get; init; }

    /// <summary>The crash-reporting application id (10 hexadecimal digits, a deployment setting).</summary>
    public string AppId { get; init; } = string.Empty;
}

/// <summary>One report as it is stored and uploaded.</summary>
public sealed class CrashReportDocument
{
    public string AppId { get; set; } = string.Empty;

    public string Channel { get; set; } = string.Empty;

    public string Version { get; set; } = string.Empty;

    public string User { get; set; } = string.Empty;

    public string Tag { get; set; } = string.Empty;

    public string Message { get; set; } = string.Empty;

    public string Stack { get; set; } = string.Empty;

    public string Time { get; set; } = string.Empty;

    public Dictionary<string, string> Extras { get; set; } = [];
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(CrashReportDocument))]
internal sealed partial class CrashReportJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
