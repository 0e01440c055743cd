namespace Tarnveil.DevServer.Game;

/// <summary>
/// Message ids and fields of the demo game's protocol. content/lua/Logic/Proto.lua is the
/// script-side mirror of this file: change both together (a test compares them).
/// Every payload starts with the 16-bit id; fields follow in the order listed.
/// </summary>
public static class DemoProtocol
{
    public const ushort Login = 1001;
    public const ushort LoginAnswer = 1002;
    public const ushort EnterWorld = 1003;
    public const ushort WorldState = 1004;
    public const ushort ActorJoined = 1005;
    public const ushort ActorLeft = 1006;
    public const ushort Move = 1007;
    public const ushort WorldUpdate = 1008;
    public const ushort Chat = 1009;
    public const ushort ChatRelay = 1010;
    public const ushort Echo = 1011;
    public const ushort EchoAnswer = 1012;
    public const ushort Ping = 1013;
    public const ushort Pong = 1014;
    public const ushort Flood = 1015;
    public const ushort FloodItem = 1016;
    public const ushort FloodDone = 1017;
    public const ushort Whisper = 1018;
    public const ushort WhisperRelay = 1019;
    public const ushort Voice = 1020;
    public const ushort VoiceRelay = 1021;
    public const ushort Attack = 1022;
    public const ushort Damage = 1023;
    public const ushort Death = 1024;
    public const ushort Respawn = 1025;

    /// <summary>Longest player name the server accepts, in characters.</summary>
    public const int MaxNameLength = 24;

    /// <summary>Longest chat line the server relays, in characters.</summary>
    public const int MaxChatLength = 200;

    /// <summary>Chat channels the server relays to everyone in the world (world, map, team).</summary>
    public static readonly IReadOnlySet<int> PublicChannels = new HashSet<int> { 1, 2, 4 };

    /// <summary>Channel of a voice message that goes to one player (named by its "toId").</summary>
    public const int PrivateChannel = 0;

    /// <summary>Longest voice message the server relays, in seconds.</summary>
    public const float MaxVoiceSeconds = 60;

    /// <summary>Longest voice download address the server relays, in characters.</summary>
    public const int MaxVoiceUrlLength = 300;

    /// <summary>Most frames one flood request may ask for.</summary>
    public const int MaxFloodCount = 1_000_000;

    /// <summary>Largest filler of one flood frame.</summary>
    public const int MaxFloodSize = 1024;

    /// <summary>One actor as world state and joins describe it.</summary>
    private static readonly Field[] ActorFields =
    [
        new("id", FieldType.Int),
        new("name", FieldType.String),
        new("kind", FieldType.Byte),
        new("x", FieldType.Float),
        new("z", FieldType.Float),
        new("hp", FieldType.Int),
        new("maxHp", FieldType.Int),
    ];

    public static readonly IReadOnlyList<MessageLayout> Messages =
    [
        new(Login, "Login", Direction.ToServer, [new("name", FieldType.String), new("version", FieldType.Int)]),
        new(LoginAnswer, "LoginAnswer", Direction.ToClient,
            [new("ok", FieldType.Byte), new("playerId", FieldType.Int), new("reason", FieldType.String)]),
        new(EnterWorld, "EnterWorld", Direction.ToServer, [new("sceneId", FieldType.Int)]),
        new(WorldState, "WorldState", Direction.ToClient,
        [
            new("sceneId", FieldType.Int),
            new("playerId", FieldType.Int),
            new("serverTime", FieldType.Long),
            new("actors", FieldType.List, ActorFields),
        ]),
        new(ActorJoined, "ActorJoined", Direction.ToClient, ActorFields),
        new(ActorLeft, "ActorLeft", Direction.ToClient, [new("id", FieldType.Int)]),
        new(Move, "Move", Direction.ToServer, [new("x", FieldType.Float), new("z", FieldType.Float)]),
        new(WorldUpdate, "WorldUpdate", Direction.ToClient,
        [
            new("tick", FieldType.Int),
            new("moves", FieldType.List, [new("id", FieldType.Int), new("x", FieldType.Float), new("z", FieldType.Float)]),
        ]),
        new(Chat, "Chat", Direction.ToServer, [new("channel", FieldType.Byte), new("text", FieldType.String)]),
        new(ChatRelay, "ChatRelay", Direction.ToClient,
        [
            new("channel", FieldType.Byte),
            new("fromId", FieldType.Int),
            new("fromName", FieldType.String),
            new("text", FieldType.String),
        ]),
        new(Echo, "Echo", Direction.ToServer, [new("data", FieldType.Bytes)]),
        new(EchoAnswer, "EchoAnswer", Direction.ToClient, [new("data", FieldType.Bytes)]),
        new(Ping, "Ping", Direction.ToServer, [new("clientTime", FieldType.Double)]),
        new(Pong, "Pong", Direction.ToClient, [new("clientTime", FieldType.Double), new("serverTime", FieldType.Long)]),
        new(Flood, "Flood", Direction.ToServer, [new("count", FieldType.Int), new("size", FieldType.Short)]),
        new(FloodItem, "FloodItem", Direction.ToClient, [new("seq", FieldType.Int), new("data", FieldType.Bytes)]),
        new(FloodDone, "FloodDone", Direction.ToClient, [new("count", FieldType.Int)]),
        new(Whisper, "Whisper", Direction.ToServer, [new("toId", FieldType.Int), new("text", FieldType.String)]),
        new(WhisperRelay, "WhisperRelay", Direction.ToClient,
        [
            new("fromId", FieldType.Int),
            new("fromName", FieldType.String),
            new("toId", FieldType.Int),
            new("text", FieldType.String),
        ]),
        new(Voice, "Voice", Direction.ToServer,
        [
            new("channel", FieldType.Byte),
            new("toId", FieldType.Int),
            new("url", FieldType.String),
            new("seconds", FieldType.Float),
        ]),
        new(VoiceRelay, "VoiceRelay", Direction.ToClient,
        [
            new("channel", FieldType.Byte),
            new("fromId", FieldType.Int),
            new("fromName", FieldType.String),
            new("toId", FieldType.Int),
            new("url", FieldType.String),
            new("seconds", FieldType.Float),
        ]),
        new(Attack, "Attack", Direction.ToServer, [new("targetId", FieldType.Int)]),
        new(Damage, "Damage", Direction.ToClient,
        [
            new("attackerId", FieldType.Int),
            new("targetId", FieldType.Int),
            new("amount", FieldType.Int),
            new("hp", FieldType.Int),
        ]),
        new(Death, "Death", Direction.ToClient, [new("id", FieldType.Int), new("killerId", FieldType.Int)]),
        new(Respawn, "Respawn", Direction.ToClient,
            [new("id", FieldType.Int), new("x", FieldType.Float), new("z", FieldType.Float), new("hp", FieldType.Int)]),
    ];

    private static readonly Dictionary<ushort, MessageLayout> ById = Messages.ToDictionary(m => m.Id);
    private static readonly Dictionary<string, MessageLayout> ByName = Messages.ToDictionary(m => m.Name);

    public static MessageLayout? Find(ushort id) => ById.GetValueOrDefault(id);

    public static MessageLayout Get(string name) =>
        ByName.TryGetValue(name, out var layout) ? layout : throw new ArgumentException($"unknown demo message '{name}'");

    /// <summary>Who sends a message.</summary>
    public enum Direction
    {
        ToServer,
        ToClient,
    }

    /// <summary>Wire types, named after the buffer operations that write them.</summary>
    public enum FieldType
    {
        Byte,
        Short,
        Int,
        Long,
        Float,
        Double,
        String,
        Bytes,

        /// <summary>A 16-bit count, then that many items of the listed fields.</summary>
        List,
    }

    public sealed record Field(string Name, FieldType Type, IReadOnlyList<Field>? Items = null);

    public sealed record MessageLayout(ushort Id, string Name, Direction Direction, IReadOnlyList<Field> Fields);
}
