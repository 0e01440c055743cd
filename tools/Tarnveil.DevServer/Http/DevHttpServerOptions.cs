namespace Tarnveil.DevServer;

public sealed class DevHttpServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Folder holding one sub-folder per resource version (each with its "files.txt").</summary>
    public string UpdateRoot { get; set; } = "out/update";

    /// <summary>Version the version query answers; null picks the highest folder name.</summary>
    public string? CurrentVersion { get; set; }

    /// <summary>Print each request to standard output.</summary>
    public bool LogRequests { get; set; }

    /// <summary>Folder the voice server stores uploaded recordings in.</summary>
    public string VoiceRoot { get; set; } = "out/voice";

    /// <summary>Folder of plain files served below "/web/" (the game's web pictures).</summary>
    public string WebRoot { get; set; } = "out/web";

    /// <summary>Largest recording the voice server accepts.</summary>
    public int VoiceMaxBytes { get; set; } = 256 * 1024;
}
