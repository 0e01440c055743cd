namespace Tarnveil;

/// <summary>
/// Where a session recording listens and a replay steps in: the socket dispatch, the moment the scripts
/// start, and the offline socket of a replay. Nothing is attached outside recording and replay.
/// </summary>
public static class SessionHooks
{
    /// <summary>Called for each socket event just before the per-frame dispatch delivers it.</summary>
    public static Action<int, ByteBuffer>? SocketEventDispatching { get; set; }

    /// <summary>Called with the payload of each message the scripts send, before it goes out.</summary>
    public static Action<byte[]>? SocketMessageSending { get; set; }

    /// <summary>A replay: called with each message the scripts send to the offline socket.</summary>
    public static Action<byte[]>? OfflineMessageSent { get; set; }

    /// <summary>Called with the frame number when the boot starts the scripts.</summary>
    public static Action<int>? ScriptsStarting { get; set; }

    /// <summary>A replay holds the scripts' start until this frame, the one they started on when recorded.</summary>
    public static int? ScriptStartFrame { get; set; }

    /// <summary>A replay: the socket never connects and sends nothing; its events come from the recording.</summary>
    public static bool OfflineSocket { get; set; }

    public static void Reset()
    {
        SocketEventDispatching = null;
        SocketMessageSending = null;
        OfflineMessageSent = null;
        ScriptsStarting = null;
        ScriptStartFrame = null;
        OfflineSocket = false;
    }
}

/// <summary>Randomness the shell owns; a recorded or replayed session fixes its seed.</summary>
public static class ShellRandom
{
    private static int made;

    /// <summary>The session's seed, or null when every source is seeded freely.</summary>
    public static int? Seed { get; private set; }

    public static void UseSeed(int? seed)
    {
        Seed = seed;
        made = 0;
    }

    /// <summary>A new random source: the n-th one of a seeded session always gives the same numbers.</summary>
    public static Random Create() => Seed is { } s ? new Random(unchecked(s + (31 * ++made))) : new Random();
}
