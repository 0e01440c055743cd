using System.Numerics;

namespace Tarnveil.DevServer.Game;

/// <summary>A player or bot in the demo world.</summary>
public sealed class WorldActor
{
    public const byte PlayerKind = 0;
    public const byte BotKind = 1;

    public required int Id { get; init; }

    public required string Name { get; init; }

    public required byte Kind { get; init; }

    public Vector2 Position { get; set; }

    public int Hp { get; set; } = 100;

    public int MaxHp { get; init; } = 100;

    /// <summary>Moved since the last world update went out.</summary>
    public bool Moved { get; set; }

    /// <summary>Bot walk: the corners it walks between, and the one it heads for.</summary>
    public Vector2[] Route { get; init; } = [];

    public int RouteIndex { get; set; }

    public float Speed { get; init; } = 2f;

    public bool Dead => Hp <= 0;

    /// <summary>Where the actor comes back after dying.</summary>
    public Vector2 Home { get; set; }

    /// <summary>World time of the actor's next possible attack, and of its respawn while dead.</summary>
    public double AttackReadyAt { get; set; }

    public double RespawnAt { get; set; }

    /// <summary>Bot fight: whom it strikes (the last one that hit it, or one it picked), and when it picks again.</summary>
    public int TargetId { get; set; }

    /// <summary>World time until which the bot keeps striking its target (refreshed by each hit it takes).</summary>
    public double TargetUntil { get; set; }

    public double FightIn { get; set; }

    /// <summary>Bot chat: seconds until the next line, and which line comes next.</summary>
    public double ChatIn { get; set; }

    public int NextLine { get; set; }

    /// <summary>Index of the next answer to a whisper.</summary>
    public int NextAnswer { get; set; }

    public Dictionary<string, object> Describe() => new()
    {
        ["id"] = Id,
        ["name"] = Name,
        ["kind"] = (int)Kind,
        ["x"] = Position.X,
        ["z"] = Position.Y,
        ["hp"] = Hp,
        ["maxHp"] = MaxHp,
    };
}
