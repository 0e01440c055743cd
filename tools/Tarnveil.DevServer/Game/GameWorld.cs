using System.Numerics;

namespace Tarnveil.DevServer.Game;

/// <summary>
/// The shared demo world: bots walking their routes, chatting and fighting, players who entered,
/// and the updates sent to everyone in it. All state changes happen under one lock.
/// </summary>
public sealed class GameWorld
{
    public const int TownScene = 1;

    /// <summary>Half the side of the square players may walk in.</summary>
    public const float Extent = 50f;

    /// <summary>How close an attacker must stand to strike.</summary>
    public const float AttackRange = 4f;

    /// <summary>Damage of one strike: from the first up to the last.</summary>
    public const int MinDamage = 8;

    public const int MaxDamage = 16;

    /// <summary>The bots the town always has (ids 1 to 6); more come only with a load test.</summary>
    public const int TownBots = 6;

    /// <summary>Players outlast a bot or two: a fair duel with one bot is won by whoever strikes first.</summary>
    public const int PlayerMaxHp = 200;

    /// <summary>
    /// The loops the town's own people walk (objects of the town level), clear of its houses, fountain
    /// and gate: one from the fountain past the gate round the square, one round the eastern houses.
    /// </summary>
    public static readonly IReadOnlyList<Dictionary<string, object>> TownWalks =
    [
        Walk("Townsfolk_0", "Bà Lan", 2.0f, (-3, -2), (-3, -6.5f), (2, -5), (4, 1), (0, 6), (-4, 3.5f)),
        Walk("Townsfolk_1", "Ông Tư", 1.6f, (3, 2), (11, 1), (11, 10), (4, 10)),
    ];

    private static readonly string[] BotNames = ["Wren", "Tamsin", "Odric", "Maelis", "Corvin", "Isolde"];

    private static readonly string[] BotLines =
    [
        "Anyone heading out through the gate?",
        "Fresh bread at the well square!",
        "Watch the road east, wolves again.",
        "Looking for a party, any level.",
        "The old tower lights up at night...",
    ];

    private static readonly string[] BotAnswers =
    [
        "Hm? Speak up, I was counting my coins.",
        "Meet me by the well, I'll show you the way.",
        "Not now, friend, the road calls.",
    ];

    /// <summary>Bots speak on these channels in turn: map, world, team.</summary>
    private static readonly int[] BotChannels = [2, 1, 4];

    private readonly object gate = new();
    private readonly Dictionary<int, WorldActor> actors = [];
    private readonly Dictionary<int, GameSession> members = [];
    private readonly double chatSeconds;
    private readonly GameServerOptions options;
    private readonly Random rolls;
    private int nextId = 1;
    private int tick;
    private double now;

    public GameWorld(int bots, GameServerOptions? options = null)
    {
        this.options = options ?? new GameServerOptions();
        chatSeconds = this.options.BotChatSeconds;
        rolls = new Random(this.options.Seed);
        for (var i = 0; i < bots; i++)
        {
            var centre = BotCentre(i);
            var bot = new WorldActor
            {
                Id = nextId++,
                Name = BotNames[i % BotNames.Length] + (i >= BotNames.Length ? (i / BotNames.Length).ToString() : ""),
                Kind = WorldActor.BotKind,
                Route =
                [
                    centre + new Vector2(-4, -4), centre + new Vector2(4, -4),
                    centre + new Vector2(4, 4), centre + new Vector2(-4, 4),
                ],
                Speed = 1.5f + i * 0.5f,
                ChatIn = chatSeconds * (i + 1) / Math.Max(1, bots),
                NextLine = i,
                FightIn = this.options.BotFightSeconds * (i + 1) / Math.Max(1, bots),
            };
            bot.Position = bot.Home = bot.Route[0];
            actors.Add(bot.Id, bot);
        }
    }

    public int Tick
    {
        get
        {
            lock (gate)
            {
                return tick;
            }
        }
    }

    public int NewPlayerId()
    {
        lock (gate)
        {
            return nextId++;
        }
    }

    public IReadOnlyList<WorldActor> Actors
    {
        get
        {
            lock (gate)
            {
                return [.. actors.Values];
            }
        }
    }

    /// <summary>Puts a logged-in player into the world: it gets the world state, the others a join.</summary>
    public void Enter(GameSession session, int playerId, string name)
    {
        lock (gate)
        {
            if (!actors.TryGetValue(playerId, out var player))
            {
                player = new WorldActor { Id = playerId, Name = name, Kind = WorldActor.PlayerKind, AttackReadyAt = now, Hp = PlayerMaxHp, MaxHp = PlayerMaxHp };
                actors.Add(playerId, player);
                var joined = new DemoMessage("ActorJoined");
                foreach (var (k, v) in player.Describe())
                {
                    joined[k] = v;
                }

                Broadcast(joined.ToFrame());
            }

            members[playerId] = session;
            var state = new DemoMessage("WorldState")
            {
                ["sceneId"] = TownScene,
                ["playerId"] = playerId,
                ["serverTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                ["actors"] = actors.Values.Select(a => a.Describe()).ToList(),
                ["walks"] = TownWalks,
            };
            session.Send(state.ToFrame());
        }
    }

    public void Leave(int playerId)
    {
        lock (gate)
        {
            members.Remove(playerId);
            if (actors.Remove(playerId))
            {
                Broadcast(new DemoMessage("ActorLeft") { ["id"] = playerId }.ToFrame());
            }
        }
    }

    /// <summary>Moves a player; positions outside the town or not numbers are clamped or ignored.</summary>
    public void Move(int playerId, float x, float z)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z))
        {
            return;
        }

        lock (gate)
        {
            if (actors.TryGetValue(playerId, out var player) && !player.Dead)
            {
                player.Position = Vector2.Clamp(new Vector2(x, z), new Vector2(-Extent), new Vector2(Extent));
                player.Moved = true;
            }
        }
    }

    /// <summary>
    /// A strike: the attacker must be alive, ready again and within <see cref="AttackRange"/> of a
    /// living target other than itself; anything else is ignored. Everyone sees the damage, and
    /// the death when health reaches zero; a struck bot strikes back.
    /// </summary>
    public void Attack(int attackerId, int targetId)
    {
        lock (gate)
        {
            if (actors.TryGetValue(attackerId, out var attacker) && actors.TryGetValue(targetId, out var target))
            {
                Strike(attacker, target);
            }
        }
    }

    public void Say(int channel, int fromId, string fromName, string text)
    {
        var relay = new DemoMessage("ChatRelay")
        {
            ["channel"] = channel,
            ["fromId"] = fromId,
            ["fromName"] = fromName,
            ["text"] = text,
        };
        lock (gate)
        {
            Broadcast(relay.ToFrame());
        }
    }

    /// <summary>
    /// A private line: the receiver and the sender get it. A bot that is whispered to answers at once.
    /// False when nobody of that id is in the world.
    /// </summary>
    public bool Whisper(int fromId, string fromName, int toId, string text)
    {
        lock (gate)
        {
            if (toId == fromId || !actors.TryGetValue(toId, out var target))
            {
                return false;
            }

            var frame = WhisperFrame(fromId, fromName, toId, text);
            SendTo(toId, frame);
            SendTo(fromId, frame);
            if (target.Kind == WorldActor.BotKind)
            {
                var answer = BotAnswers[target.NextAnswer++ % BotAnswers.Length];
                SendTo(fromId, WhisperFrame(target.Id, target.Name, fromId, answer));
            }

            return true;
        }
    }

    /// <summary>A voice message on a public channel, or (channel 0) to one player and back to its sender.</summary>
    public bool Voice(int channel, int fromId, string fromName, int toId, string url, float seconds)
    {
        var frame = new DemoMessage("VoiceRelay")
        {
            ["channel"] = channel,
            ["fromId"] = fromId,
            ["fromName"] = fromName,
            ["toId"] = channel == DemoProtocol.PrivateChannel ? toId : 0,
            ["url"] = url,
            ["seconds"] = seconds,
        }.ToFrame();
        lock (gate)
        {
            if (channel != DemoProtocol.PrivateChannel)
            {
                Broadcast(frame);
                return true;
            }

            if (toId == fromId || !actors.ContainsKey(toId))
            {
                return false;
            }

            SendTo(toId, frame);
            SendTo(fromId, frame);
            return true;
        }
    }

    private static byte[] WhisperFrame(int fromId, string fromName, int toId, string text) =>
        new DemoMessage("WhisperRelay") { ["fromId"] = fromId, ["fromName"] = fromName, ["toId"] = toId, ["text"] = text }.ToFrame();

    private void SendTo(int playerId, byte[] frame)
    {
        if (members.TryGetValue(playerId, out var member))
        {
            member.Send(frame);
        }
    }

    /// <summary>Advances bots by <paramref name="seconds"/> and sends one world update of what moved.</summary>
    public void Advance(double seconds)
    {
        lock (gate)
        {
            tick++;
            now += seconds;
            var moves = new List<Dictionary<string, object>>();
            foreach (var actor in actors.Values)
            {
                if (actor.Dead)
                {
                    if (now >= actor.RespawnAt)
                    {
                        Revive(actor);
                    }

                    continue;
                }

                if (actor.Kind == WorldActor.BotKind)
                {
                    Walk(actor, (float)seconds);
                    Chat(actor, seconds);
                    Fight(actor, seconds);
                }

                if (actor.Moved)
                {
                    actor.Moved = false;
                    moves.Add(new() { ["id"] = actor.Id, ["x"] = actor.Position.X, ["z"] = actor.Position.Y });
                }
            }

            if (moves.Count > 0)
            {
                Broadcast(new DemoMessage("WorldUpdate") { ["tick"] = tick, ["moves"] = moves }.ToFrame());
            }
        }
    }

    // The first six bots keep the town's layout; more (a load test) fill a grid over the town's
    // ground (routes reach 4 past their centre, the ground 30), close enough that neighbours meet and fight.
    private static Vector2 BotCentre(int i) => i < TownBots
        ? new Vector2(-12 + (i % 3) * 12, -8 + (i / 3) * 16)
        : new Vector2(-24 + ((i - 6) % 9) * 6, -24 + ((i - 6) / 9 % 9) * 6);

    private void Strike(WorldActor attacker, WorldActor target)
    {
        if (attacker.Dead || target.Dead || attacker.Id == target.Id || now < attacker.AttackReadyAt
            || Vector2.Distance(attacker.Position, target.Position) > AttackRange)
        {
            return;
        }

        attacker.AttackReadyAt = now + options.AttackSeconds;
        var amount = rolls.Next(MinDamage, MaxDamage + 1);
        target.Hp = Math.Max(0, target.Hp - amount);
        Broadcast(new DemoMessage("Damage")
        {
            ["attackerId"] = attacker.Id,
            ["targetId"] = target.Id,
            ["amount"] = amount,
            ["hp"] = target.Hp,
        }.ToFrame());
        if (target.Kind == WorldActor.BotKind)
        {
            target.TargetId = attacker.Id;
            target.TargetUntil = now + options.RetaliateSeconds;
        }

        if (target.Dead)
        {
            target.RespawnAt = now + options.RespawnSeconds;
            target.TargetId = 0;
            attacker.TargetId = attacker.TargetId == target.Id ? 0 : attacker.TargetId;
            Broadcast(new DemoMessage("Death") { ["id"] = target.Id, ["killerId"] = attacker.Id }.ToFrame());
        }
    }

    private void Revive(WorldActor actor)
    {
        actor.Hp = actor.MaxHp;
        actor.Position = actor.Home;
        actor.RouteIndex = 0;
        actor.Moved = true;
        Broadcast(new DemoMessage("Respawn")
        {
            ["id"] = actor.Id,
            ["x"] = actor.Position.X,
            ["z"] = actor.Position.Y,
            ["hp"] = actor.Hp,
        }.ToFrame());
    }

    /// <summary>A bot strikes its target while it is near; now and then it picks the nearest other bot in reach.</summary>
    private void Fight(WorldActor bot, double seconds)
    {
        // The town's own six keep the peace, so a fight a player starts with one of them stays the
        // player's; the crowd a load test adds fights among itself.
        if (options.BotFightSeconds > 0 && bot.Id > TownBots)
        {
            bot.FightIn -= seconds;
            if (bot.FightIn <= 0)
            {
                bot.FightIn += options.BotFightSeconds;
                WorldActor? nearest = null;
                foreach (var other in actors.Values)
                {
                    if (other.Kind == WorldActor.BotKind && other.Id > TownBots && other.Id != bot.Id && !other.Dead
                        && Vector2.Distance(bot.Position, other.Position) <= AttackRange
                        && (nearest is null || Vector2.Distance(bot.Position, other.Position) < Vector2.Distance(bot.Position, nearest.Position)))
                    {
                        nearest = other;
                    }
                }

                if (nearest is not null)
                {
                    bot.TargetId = nearest.Id;
                    bot.TargetUntil = now + options.RetaliateSeconds;
                }
            }
        }

        // A bot's anger passes: no hit from its foe for a while, and it goes back to its walk.
        if (bot.TargetId != 0 && now <= bot.TargetUntil && actors.TryGetValue(bot.TargetId, out var target))
        {
            Strike(bot, target);
        }
        else
        {
            bot.TargetId = 0;
        }
    }

    private static void Walk(WorldActor bot, float seconds)
    {
        var left = bot.Speed * seconds;

        // A bot passes at most one corner per route length; the loop ends after a lap.
        for (var corners = 0; left > 0 && corners < bot.Route.Length; corners++)
        {
            var target = bot.Route[bot.RouteIndex];
            var toTarget = target - bot.Position;
            var distance = toTarget.Length();
            if (distance > left)
            {
                bot.Position += toTarget / distance * left;
                break;
            }

            bot.Position = target;
            left -= distance;
            bot.RouteIndex = (bot.RouteIndex + 1) % bot.Route.Length;
        }

        bot.Moved = true;
    }

    private void Chat(WorldActor bot, double seconds)
    {
        bot.ChatIn -= seconds;
        if (bot.ChatIn > 0)
        {
            return;
        }

        bot.ChatIn += chatSeconds;
        var line = BotLines[bot.NextLine % BotLines.Length];
        var channel = BotChannels[bot.NextLine % BotChannels.Length];
        bot.NextLine++;
        Broadcast(new DemoMessage("ChatRelay")
        {
            ["channel"] = channel,
            ["fromId"] = bot.Id,
            ["fromName"] = bot.Name,
            ["text"] = line,
        }.ToFrame());
    }

    private void Broadcast(byte[] frame)
    {
        foreach (var member in members.Values)
        {
            member.Send(frame);
        }
    }

    private static Dictionary<string, object> Walk(string objectName, string name, float speed, params (float X, float Z)[] points) => new()
    {
        ["objectName"] = objectName,
        ["name"] = name,
        ["speed"] = speed,
        ["points"] = points.Select(p => new Dictionary<string, object> { ["x"] = p.X, ["z"] = p.Z }).ToList(),
    };
}
