using Google.Protobuf.Reflection;
using Tarnveil.DevServer.Game.Messages;

namespace Tarnveil.DevServer.Game;

/// <summary>
/// Message ids of the demo game's protocol; the fields are the protocol-buffer messages of
/// content/proto/demo.proto. content/lua/Logic/Proto.lua holds the same ids: change both together
/// (a test compares them). Every payload is the 16-bit id, then the encoded message as a 32-bit-counted block.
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

    public static readonly IReadOnlyList<MessageLayout> Messages =
    [
        Layout(Login, "Login", Direction.ToServer),
        Layout(LoginAnswer, "LoginAnswer", Direction.ToClient),
        Layout(EnterWorld, "EnterWorld", Direction.ToServer),
        Layout(WorldState, "WorldState", Direction.ToClient),
        Layout(ActorJoined, "ActorJoined", Direction.ToClient),
        Layout(ActorLeft, "ActorLeft", Direction.ToClient),
        Layout(Move, "Move", Direction.ToServer),
        Layout(WorldUpdate, "WorldUpdate", Direction.ToClient),
        Layout(Chat, "Chat", Direction.ToServer),
        Layout(ChatRelay, "ChatRelay", Direction.ToClient),
        Layout(Echo, "Echo", Direction.ToServer),
        Layout(EchoAnswer, "EchoAnswer", Direction.ToClient),
        Layout(Ping, "Ping", Direction.ToServer),
        Layout(Pong, "Pong", Direction.ToClient),
        Layout(Flood, "Flood", Direction.ToServer),
        Layout(FloodItem, "FloodItem", Direction.ToClient),
        Layout(FloodDone, "FloodDone", Direction.ToClient),
        Layout(Whisper, "Whisper", Direction.ToServer),
        Layout(WhisperRelay, "WhisperRelay", Direction.ToClient),
        Layout(Voice, "Voice", Direction.ToServer),
        Layout(VoiceRelay, "VoiceRelay", Direction.ToClient),
        Layout(Attack, "Attack", Direction.ToServer),
        Layout(Damage, "Damage", Direction.ToClient),
        Layout(Death, "Death", Direction.ToClient),
        Layout(Respawn, "Respawn", Direction.ToClient),
    ];

    /// <summary>The generated type of the message named like the id's constant (content/proto/demo.proto).</summary>
    private static MessageLayout Layout(ushort id, string name, Direction direction) =>
        new(id, name, direction, DemoReflection.Descriptor.FindTypeByName<MessageDescriptor>(name)
            ?? throw new InvalidOperationException($"content/proto/demo.proto has no message {name}"));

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

    public sealed record MessageLayout(ushort Id, string Name, Direction Direction, MessageDescriptor Descriptor);
}
