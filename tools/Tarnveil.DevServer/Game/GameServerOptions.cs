namespace Tarnveil.DevServer.Game;

/// <summary>Settings of the demo game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Number of bots that walk and chat in the world.</summary>
    public int Bots { get; set; } = 3;

    /// <summary>World step length in seconds.</summary>
    public double TickSeconds { get; set; } = 0.2;

    /// <summary>Steps the world on a timer; tests turn it off and call <see cref="GameServer.Tick"/>.</summary>
    public bool AutoTick { get; set; } = true;

    /// <summary>Most bots a server keeps (a load test asks for a hundred).</summary>
    public const int MaxBots = 500;

    /// <summary>Seconds between two attacks of one actor.</summary>
    public double AttackSeconds { get; set; } = 1;

    /// <summary>Seconds a struck bot goes on striking back after the last hit it took.</summary>
    public double RetaliateSeconds { get; set; } = 4;

    /// <summary>Seconds a dead actor stays down before it comes back with full health.</summary>
    public double RespawnSeconds { get; set; } = 5;

    /// <summary>Seconds between the picks of a fight by one bot (0: bots only strike back).</summary>
    public double BotFightSeconds { get; set; } = 6;

    /// <summary>Seed of the damage rolls, so a run can be replayed.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Seconds between two lines of one bot.</summary>
    public double BotChatSeconds { get; set; } = 8;

    /// <summary>Connections served at once; later ones are closed at once.</summary>
    public int MaxSessions { get; set; } = 32;

    /// <summary>Frames waiting to go out to one client before it counts as stuck and is dropped.</summary>
    public int SendQueueLimit { get; set; } = 8192;

    /// <summary>
    /// Voice messages are relayed only when their address starts with this (the voice server's download
    /// folder), so a client cannot make the others fetch from anywhere; null accepts any http(s) address.
    /// </summary>
    public string? VoiceUrlPrefix { get; set; }

    /// <summary>Where the server writes its log lines.</summary>
    public Action<string> Log { get; set; } = line => Console.WriteLine("[game] " + line);
}
