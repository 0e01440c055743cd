/*
 * Tests the demo server's protocol over real loopback connections: login, entering the world,
 * movement, chat, whispers, voice, floods, bad frames, the session limit and shutdown. World time
 * moves only through server.Tick, so bot moves and bot chat come when a test asks for them. To
 * show that something was not sent, tests send an Echo and look at what arrives before its answer,
 * relying on one connection's messages being handled in order. Refusals that give the client no
 * answer are looked for in the captured server log.
 */
using System.Net;
using Tarnveil.DevServer.Game;

namespace Tarnveil.Tools.Tests.Game;

public sealed class GameServerTests : IAsyncDisposable
{
    /// <summary>
    /// The voice theory below writes this prefix out in its rows, so a change here must be made
    /// there too.
    /// </summary>
    private const string VoicePrefix = "http://127.0.0.1:9/voice/";

    /// <summary>
    /// The server adds lines while a test may be reading them, so each access takes a lock on the
    /// list.
    /// </summary>
    private readonly List<string> serverLog = [];
    private readonly GameServer server;

    public GameServerTests()
    {
        // The three bots get the lowest ids, so tests take an id of 3 or less for a bot and a
        // higher one for a player. The limit of four sessions is what the test of surplus clients
        // fills up.
        server = GameServer.StartNew(new GameServerOptions
        {
            AutoTick = false,
            Bots = 3,
            BotChatSeconds = 1,
            MaxSessions = 4,
            VoiceUrlPrefix = VoicePrefix,
            Log = line =>
            {
                lock (serverLog)
                {
                    serverLog.Add(line);
                }
            },
        });
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    private DemoClient Connect() => new(server.Port);

    [Fact]
    public void Login_answers_with_a_player_id_and_refuses_a_second_login()
    {
        using var client = Connect();
        // Spaces around a name must not get it refused, though a name of spaces alone is.
        var answer = client.Login("  Alda ");
        Assert.Equal(1, answer.Int("ok"));
        Assert.True(answer.Int("playerId") > 3);

        // The second try is answered on the same connection, so a refusal must not close it.
        var again = client.Login("Alda");
        Assert.Equal(0, again.Int("ok"));
        Assert.Equal("already logged in", again.String("reason"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    [InlineData("bad\nname")]
    public void Login_with_a_bad_name_is_refused_with_a_reason(string name)
    {
        // The rows cover an empty name, a blank one, one of 25 letters and one with a line break.
        using var client = Connect();
        var answer = client.Login(name);
        Assert.Equal(0, answer.Int("ok"));
        Assert.Contains("name", answer.String("reason"));
    }

    [Fact]
    public void Entering_the_world_sends_its_state_and_others_see_joins_and_leaves()
    {
        using var first = Connect();
        var state = first.LoginAndEnter("Alda");
        var actors = state.List("actors");
        // Three bots and Alda herself: the state sent on entering already includes the player who
        // enters.
        Assert.Equal(4, actors.Count);
        Assert.Equal(3, actors.Count(a => (int)a["kind"] == WorldActor.BotKind));
        Assert.Contains(actors, a => (string)a["name"] == "Alda" && (int)a["id"] == state.Int("playerId"));

        // The town's own people and the loops they walk come with it.
        var walks = state.List("walks");
        // Each walk is flattened to object name, shown name and number of points, so one
        // comparison checks order, names and path lengths.
        Assert.Equal(["Townsfolk_0 Bà Lan 6", "Townsfolk_1 Ông Tư 4"], walks.Select(w => $"{w["objectName"]} {w["name"]} {((IReadOnlyList<Dictionary<string, object>>)w["points"]).Count}"));
        Assert.All(walks, w => Assert.True((float)w["speed"] > 0));

        int secondId;
        // The end of this block closes Bryn's connection, and that alone must make the server tell
        // Alda that she left.
        using (var second = Connect())
        {
            secondId = second.LoginAndEnter("Bryn").Int("playerId");
            var joined = first.ReceiveUntil("ActorJoined");
            Assert.Equal("Bryn", joined.String("name"));
        }

        Assert.Equal(secondId, first.ReceiveUntil("ActorLeft").Int("id"));
    }

    [Fact]
    public void Entering_before_login_and_moving_outside_the_world_are_ignored()
    {
        using var client = Connect();
        client.Send(new DemoMessage("EnterWorld"));
        client.Send(new DemoMessage("Move") { ["x"] = 1f, ["z"] = 1f });
        // The echo is the only one of the three that gets an answer, so an empty skipped list
        // shows the other two brought nothing back.
        client.Send(new DemoMessage("Echo") { ["data"] = new byte[] { 1 } });
        var skipped = new List<string>();
        client.ReceiveUntil("EchoAnswer", skipped);
        Assert.Empty(skipped);
    }

    [Fact]
    public void World_ticks_send_bot_moves_and_player_moves_clamped_to_the_town()
    {
        using var client = Connect();
        var me = client.LoginAndEnter("Alda").Int("playerId");
        // Taken before the first tick, while the bots cannot have moved, to compare with the
        // positions in the update.
        var start = server.World.Actors.Where(a => a.Kind == WorldActor.BotKind).ToDictionary(a => a.Id, a => a.Position);

        client.Send(new DemoMessage("Move") { ["x"] = 500f, ["z"] = -3f });
        client.Send(new DemoMessage("Ping"));
        // The Pong shows that the Move sent before it has been handled; without this wait the tick
        // could run first and miss it.
        client.ReceiveUntil("Pong");
        server.Tick(0.5);

        var update = client.ReceiveUntil("WorldUpdate");
        Assert.Equal(1, update.Int("tick"));
        var moves = update.List("moves").ToDictionary(m => (int)m["id"]);
        // Three bots and the player, who is listed because she moved since the last update.
        Assert.Equal(4, moves.Count);
        // Only the coordinate out of range is changed: x = 500 is cut to the world's edge, while z
        // = -3 stays as sent.
        Assert.Equal(GameWorld.Extent, (float)moves[me]["x"]);
        Assert.Equal(-3f, (float)moves[me]["z"]);
        foreach (var (id, from) in start)
        {
            var moved = new System.Numerics.Vector2((float)moves[id]["x"], (float)moves[id]["z"]);
            Assert.NotEqual(from, moved);
            // Limits a bot to about 4 units in this half second, with a small margin for float
            // rounding.
            Assert.True(System.Numerics.Vector2.Distance(from, moved) <= 4.01f);
        }

        // The player did not move again, so the next update carries bots only.
        server.Tick(0.5);
        Assert.DoesNotContain(client.ReceiveUntil("WorldUpdate").List("moves"), m => (int)m["id"] == me);
    }

    [Fact]
    public void Bots_chat_on_their_timers_and_players_chat_is_relayed_to_everyone()
    {
        using var first = Connect();
        using var second = Connect();
        first.LoginAndEnter("Alda");
        var secondId = second.LoginAndEnter("Bryn").Int("playerId");

        // Five ticks of 0.25 make 1.25 seconds, just past the one-second chat interval.
        for (var i = 0; i < 5; i++)
        {
            server.Tick(0.25);
        }

        var botLine = first.ReceiveUntil("ChatRelay");
        Assert.True(botLine.Int("fromId") <= 3);
        Assert.NotEmpty(botLine.String("text"));

        // The blank line must be dropped: were it relayed, it would be the first line found from
        // Bryn below and would fail the length check.
        second.Send(new DemoMessage("Chat") { ["channel"] = 1, ["text"] = "   " });
        second.Send(new DemoMessage("Chat") { ["channel"] = 1, ["text"] = new string('a', 300) });
        foreach (var client in new[] { first, second })
        {
            DemoMessage relay;
            // Bot lines may be mixed in, so relays are skipped until one from Bryn comes. She is
            // checked as well, since senders get their own lines back.
            do
            {
                relay = client.ReceiveUntil("ChatRelay");
            }
            while (relay.Int("fromId") != secondId);

            Assert.Equal(1, relay.Int("channel"));
            Assert.Equal("Bryn", relay.String("fromName"));
            Assert.Equal(DemoProtocol.MaxChatLength, relay.String("text").Length);
        }
    }

    [Fact]
    public void Bots_speak_on_map_world_and_team_in_turn()
    {
        using var client = Connect();
        client.LoginAndEnter("Alda");
        var bot = server.World.Actors.First(a => a.Kind == WorldActor.BotKind).Id;
        var channels = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            server.Tick(1);
            // All three bots talk, so only the first one's lines are kept. Each tick lasts one
            // chat interval, giving one line per round and three channels in all.
            channels.AddRange(ReceiveBeforeEcho(client, "ChatRelay").Where(l => l.Int("fromId") == bot).Select(l => l.Int("channel")));
        }

        Assert.Equal([2, 1, 4], channels);
    }

    [Fact]
    public void Whispers_reach_only_the_two_players_and_a_whispered_bot_answers()
    {
        using var alda = Connect();
        using var bryn = Connect();
        using var cai = Connect();
        var aldaId = alda.LoginAndEnter("Alda").Int("playerId");
        var brynId = bryn.LoginAndEnter("Bryn").Int("playerId");
        cai.LoginAndEnter("Cai");
        var bot = server.World.Actors.First(a => a.Kind == WorldActor.BotKind);

        // The spaces around the text are there to be trimmed; both ends must receive the inner
        // text only.
        alda.Send(new DemoMessage("Whisper") { ["toId"] = brynId, ["text"] = "  chỉ mình bạn  " });
        foreach (var client in new[] { alda, bryn })
        {
            var line = client.ReceiveUntil("WhisperRelay");
            Assert.Equal((aldaId, "Alda", brynId, "chỉ mình bạn"), (line.Int("fromId"), line.String("fromName"), line.Int("toId"), line.String("text")));
        }

        alda.Send(new DemoMessage("Whisper") { ["toId"] = bot.Id, ["text"] = "đường nào ra cổng?" });
        // The first relay is Alda's own whisper coming back to her, and the bot's answer is the
        // second, so the order of these two reads matters.
        Assert.Equal(aldaId, alda.ReceiveUntil("WhisperRelay").Int("fromId"));
        var answer = alda.ReceiveUntil("WhisperRelay");
        Assert.Equal((bot.Id, bot.Name, aldaId), (answer.Int("fromId"), answer.String("fromName"), answer.Int("toId")));
        Assert.NotEmpty(answer.String("text"));

        // An unknown id, a whisper to oneself and a channel players may not use: none of them may
        // produce a relay.
        alda.Send(new DemoMessage("Whisper") { ["toId"] = 9999, ["text"] = "ai đó?" });
        alda.Send(new DemoMessage("Whisper") { ["toId"] = aldaId, ["text"] = "tự nói" });
        alda.Send(new DemoMessage("Chat") { ["channel"] = 7, ["text"] = "giả hệ thống" });
        Assert.Null(ReceiveAfterEcho(alda, "WhisperRelay"));
        Assert.Null(ReceiveAfterEcho(alda, "ChatRelay"));
        Assert.Null(ReceiveAfterEcho(cai, "WhisperRelay"));
        // Alda's echo was answered after these messages were handled, so their log lines are
        // already there.
        Assert.Contains(Log(), l => l.Contains("whisper to 9999"));
        Assert.Contains(Log(), l => l.Contains("chat on channel 7 ignored"));
    }

    [Fact]
    public void Voice_messages_are_relayed_on_their_channel_or_to_one_player()
    {
        using var alda = Connect();
        using var bryn = Connect();
        using var cai = Connect();
        var aldaId = alda.LoginAndEnter("Alda").Int("playerId");
        var brynId = bryn.LoginAndEnter("Bryn").Int("playerId");
        cai.LoginAndEnter("Cai");

        // With toId 0 the channel decides who hears it, and here that is everyone, the sender
        // included.
        alda.Send(new DemoMessage("Voice") { ["channel"] = 4, ["toId"] = 0, ["url"] = VoicePrefix + "a.wav", ["seconds"] = 3f });
        foreach (var client in new[] { alda, bryn, cai })
        {
            var relay = client.ReceiveUntil("VoiceRelay");
            Assert.Equal((4, aldaId, "Alda", VoicePrefix + "a.wav", 3f), (relay.Int("channel"), relay.Int("fromId"), relay.String("fromName"), relay.String("url"), relay.Float("seconds")));
        }

        // A player's id in toId makes it private: only the sender and Bryn get it, and Cai's
        // stream must hold no relay.
        alda.Send(new DemoMessage("Voice") { ["channel"] = 0, ["toId"] = brynId, ["url"] = VoicePrefix + "b.wav", ["seconds"] = 1.5f });
        Assert.Equal(brynId, alda.ReceiveUntil("VoiceRelay").Int("toId"));
        Assert.Equal(VoicePrefix + "b.wav", bryn.ReceiveUntil("VoiceRelay").String("url"));
        Assert.Null(ReceiveAfterEcho(cai, "VoiceRelay"));
    }

    /// <summary>
    /// Each row breaks one field and keeps the others valid, so the logged reason shows which check
    /// refused it. NaN has its own row because comparisons such as NaN &lt; 0 and NaN &gt; 60 are
    /// both false, so it can slip through a plain range check.
    /// </summary>
    [Theory]
    [InlineData(1, "http://127.0.0.1:9/voice/a.wav", 0f, "length")]
    [InlineData(1, "http://127.0.0.1:9/voice/a.wav", 61f, "length")]
    [InlineData(1, "http://127.0.0.1:9/voice/a.wav", float.NaN, "length")]
    [InlineData(9, "http://127.0.0.1:9/voice/a.wav", 2f, "channel 9")]
    [InlineData(1, "http://evil.example/voice/a.wav", 2f, "address")]
    [InlineData(1, "file:///etc/passwd", 2f, "address")]
    [InlineData(1, "", 2f, "address")]
    public void Voice_messages_with_a_bad_length_channel_or_address_are_refused(int channel, string url, float seconds, string reason)
    {
        using var alda = Connect();
        using var bryn = Connect();
        alda.LoginAndEnter("Alda");
        bryn.LoginAndEnter("Bryn");

        alda.Send(new DemoMessage("Voice") { ["channel"] = channel, ["toId"] = 0, ["url"] = url, ["seconds"] = seconds });

        Assert.Null(ReceiveAfterEcho(bryn, "VoiceRelay"));
        // Alda's echo follows her voice message on the same connection, so once it is answered the
        // refusal has been logged.
        Assert.Null(ReceiveAfterEcho(alda, "VoiceRelay"));
        Assert.Contains(Log(), l => l.Contains("voice message refused: " + reason));
    }

    /// <summary>Every <paramref name="name"/> that arrives before the answer to an echo sent now.</summary>
    private static List<DemoMessage> ReceiveBeforeEcho(DemoClient client, string name)
    {
        client.Send(new DemoMessage("Echo") { ["data"] = new byte[] { 7 } });
        var found = new List<DemoMessage>();
        // Messages with other names are read and dropped, and a closed connection ends the search
        // with what was found so far.
        for (var m = client.Receive(); m is not null && m.Name != "EchoAnswer"; m = client.Receive())
        {
            if (m.Name == name)
            {
                found.Add(m);
            }
        }

        return found;
    }

    /// <summary>
    /// Gives null when none came. It reads everything up to the echo's answer, so a later call
    /// cannot find what this one passed over.
    /// </summary>
    private static DemoMessage? ReceiveAfterEcho(DemoClient client, string name) => ReceiveBeforeEcho(client, name).FirstOrDefault();

    private List<string> Log()
    {
        lock (serverLog)
        {
            // Returns a copy, so callers can search it without the lock while the server goes on
            // logging.
            return [.. serverLog];
        }
    }

    [Fact]
    public void Echo_and_ping_are_answered_without_login()
    {
        using var client = Connect();
        client.Send(new DemoMessage("Echo") { ["data"] = new byte[] { 0, 255, 7 } });
        // 0 and 255 are the ends of the byte range, so the data must come back as raw bytes and
        // not as text.
        Assert.Equal([0, 255, 7], client.ReceiveUntil("EchoAnswer").Bytes("data"));

        client.Send(new DemoMessage("Ping") { ["clientTime"] = 12.5 });
        var pong = client.ReceiveUntil("Pong");
        Assert.Equal(12.5, pong.Double("clientTime"));
        Assert.True(pong.Long("serverTime") > 1_600_000_000_000);
    }

    [Fact]
    public void A_flood_sends_numbered_frames_then_a_done_and_oversized_floods_are_refused()
    {
        using var client = Connect();
        client.Send(new DemoMessage("Flood") { ["count"] = 5000, ["size"] = 8 });
        // Uses Receive, not ReceiveUntil, so that a lost, repeated or foreign message in between
        // fails at once. This client never entered the world, so no world updates are due to it.
        for (var seq = 0; seq < 5000; seq++)
        {
            var item = client.Receive()!;
            Assert.Equal("FloodItem", item.Name);
            Assert.Equal(seq, item.Int("seq"));
            Assert.Equal(8, item.Bytes("data").Length);
        }

        Assert.Equal(5000, client.ReceiveUntil("FloodDone").Int("count"));

        // One above the limit must start nothing, so the echo's answer has to be the next message.
        client.Send(new DemoMessage("Flood") { ["count"] = DemoProtocol.MaxFloodCount + 1, ["size"] = 1 });
        client.Send(new DemoMessage("Echo"));
        var skipped = new List<string>();
        client.ReceiveUntil("EchoAnswer", skipped);
        Assert.Empty(skipped);
    }

    /// <summary>
    /// In each row the first two bytes give the true length of the rest: 0, 1, 2, 4 and 2. The
    /// server can therefore find where the next frame starts, however bad the payload is.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0 })]
    [InlineData(new byte[] { 1, 0, 0xE9 })]
    [InlineData(new byte[] { 2, 0, 0x99, 0x99 })]
    [InlineData(new byte[] { 4, 0, 0xE9, 0x03, 5, 0 })]
    [InlineData(new byte[] { 2, 0, 0xEA, 0x03 })]
    public void Bad_frames_are_logged_and_skipped_and_the_connection_goes_on(byte[] frame)
    {
        using var client = Connect();
        client.SendRaw(frame);
        // An answer with the same byte shows both that the connection is still open and that
        // reading resumed at the right place; it also means the bad frame has been logged by now.
        client.Send(new DemoMessage("Echo") { ["data"] = new byte[] { 42 } });
        Assert.Equal([42], client.ReceiveUntil("EchoAnswer").Bytes("data"));
        lock (serverLog)
        {
            Assert.Contains(serverLog, l => l.Contains("ignored"));
        }
    }

    [Fact]
    public void Clients_beyond_the_limit_are_closed_at_once()
    {
        // ToList opens the four connections now and once; left lazy, each pass over the sequence
        // would connect again.
        var clients = Enumerable.Range(0, 4).Select(_ => Connect()).ToList();
        foreach (var c in clients)
        {
            // A connect can succeed before the server has counted the session, so a round trip on
            // each client makes sure all four places are taken before the fifth arrives.
            c.Send(new DemoMessage("Echo"));
            c.ReceiveUntil("EchoAnswer");
        }

        using var extra = Connect();
        Assert.True(extra.WaitClosed());
        clients.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task Listens_on_loopback_only_and_stops_cleanly_with_clients_connected()
    {
        using var client = Connect();
        client.LoginAndEnter("Alda");
        Assert.Equal(1, server.SessionCount);
        Assert.Equal(IPAddress.Loopback, server.Endpoint!.Address);

        var stopping = server.StopAsync();
        // Racing the stop against a delay turns a shutdown that hangs into a failed test after
        // Guard has passed.
        Assert.True(await Task.WhenAny(stopping, Task.Delay(DemoClient.Guard)) == stopping, "server did not stop");
        Assert.True(client.WaitClosed());
        // A refused connect shows the port is no longer listened on. DisposeAsync still runs
        // afterwards, so the server must accept it after StopAsync.
        Assert.Throws<System.Net.Sockets.SocketException>(() => new DemoClient(server.Port));
    }
}
