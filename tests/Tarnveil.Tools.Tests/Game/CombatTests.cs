/*
 * Plays out fights on an in-process GameServer through real client connections. The server's own
 * clock is off, so cooldowns, respawns and bot anger move on only when a test calls Tick. A test
 * sends messages, uses Settle to make sure the server has handled them, ticks, and then compares
 * the messages received, or the server's World, with what should have happened.
 */
using System.Numerics;
using Tarnveil.DevServer.Game;

namespace Tarnveil.Tools.Tests.Game;

public sealed class CombatTests : IAsyncDisposable
{
    private GameServer server = Start(bots: 1, fightSeconds: 0);

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Attacks are a second apart and a respawn takes two, and the tick lengths in the tests are
    /// chosen to match. The long chat interval keeps bots quiet during these short runs.
    /// </summary>
    private static GameServer Start(int bots, double fightSeconds) => GameServer.StartNew(new GameServerOptions
    {
        AutoTick = false,
        Bots = bots,
        BotChatSeconds = 1000,
        AttackSeconds = 1,
        RespawnSeconds = 2,
        BotFightSeconds = fightSeconds,
        Log = _ => { },
    });

    // Everything the server sent before it answered a ping sent now.
    private static List<DemoMessage> Settle(DemoClient client)
    {
        // The messages read are used up as well, so a later wait starts after the Pong. A closed
        // connection also ends the loop.
        client.Send(new DemoMessage("Ping") { ["clientTime"] = 1.0 });
        var seen = new List<DemoMessage>();
        for (var m = client.Receive(); m is not null && m.Name != "Pong"; m = client.Receive())
        {
            seen.Add(m);
        }

        return seen;
    }

    /// <summary>
    /// Use it only where the blow should land: a refused attack brings no Damage, and the wait
    /// would then fail on the read timeout.
    /// </summary>
    private static DemoMessage Attack(DemoClient client, int target)
    {
        client.Send(new DemoMessage("Attack") { ["targetId"] = target });
        return client.ReceiveUntil("Damage");
    }

    [Fact]
    public void A_player_strikes_until_the_other_dies_and_the_dead_come_back_whole()
    {
        using var alda = new DemoClient(server.Port);
        using var bryn = new DemoClient(server.Port);
        var a = alda.LoginAndEnter("Alda").Int("playerId");
        var b = bryn.LoginAndEnter("Bryn").Int("playerId");
        Settle(alda);

        var hp = GameWorld.PlayerMaxHp;
        var hit = Attack(alda, b);
        Assert.Equal((a, b), (hit.Int("attackerId"), hit.Int("targetId")));
        Assert.InRange(hit.Int("amount"), GameWorld.MinDamage, GameWorld.MaxDamage);
        // The subtraction inside the assertion also updates hp, which follows the health expected
        // through the rest of the fight.
        Assert.Equal(hp -= hit.Int("amount"), hit.Int("hp"));

        // Too soon again, and striking oneself, change nothing.
        alda.Send(new DemoMessage("Attack") { ["targetId"] = b });
        alda.Send(new DemoMessage("Attack") { ["targetId"] = a });
        Assert.DoesNotContain(Settle(alda), m => m.Name == "Damage");

        DemoMessage? death = null;
        while (death is null)
        {
            // One second is the attack interval, so each round's blow is allowed again.
            server.Tick(1);
            hit = Attack(alda, b);
            // The last blow may deal more than is left: with 3 health and a hit of 8, the server
            // must report 0, not -5.
            Assert.Equal(hp = Math.Max(0, hp - hit.Int("amount")), hit.Int("hp"));
            death = Settle(alda).FirstOrDefault(m => m.Name == "Death");
        }

        Assert.Equal((b, a, 0), (death.Int("id"), death.Int("killerId"), hp));
        // Throws away the Damage messages Bryn received during the fight, which would spoil the
        // check below.
        Settle(bryn);

        // The dead neither move nor strike, and are not struck.
        bryn.Send(new DemoMessage("Move") { ["x"] = 9f, ["z"] = 9f });
        bryn.Send(new DemoMessage("Attack") { ["targetId"] = a });
        // Half the respawn time: Bryn is still dead, but Alda's cooldown is over, so her blow can
        // only be refused because the target is dead.
        server.Tick(1);
        alda.Send(new DemoMessage("Attack") { ["targetId"] = b });
        Assert.DoesNotContain(Settle(bryn), m => m.Name == "Damage");
        Assert.Equal(Vector2.Zero, server.World.Actors.Single(x => x.Id == b).Position);

        // The second tick completes the two seconds.
        server.Tick(1);
        var back = bryn.ReceiveUntil("Respawn");
        Assert.Equal((b, 0f, 0f, GameWorld.PlayerMaxHp), (back.Int("id"), back.Float("x"), back.Float("z"), back.Int("hp")));
    }

    [Fact]
    public void A_bot_out_of_reach_is_not_struck_and_a_struck_bot_strikes_back()
    {
        using var alda = new DemoClient(server.Port);
        var me = alda.LoginAndEnter("Alda").Int("playerId");
        var bot = server.World.Actors.Single(x => x.Kind == WorldActor.BotKind);
        alda.Send(new DemoMessage("Attack") { ["targetId"] = bot.Id });
        alda.Send(new DemoMessage("Attack") { ["targetId"] = 9999 });
        Assert.DoesNotContain(Settle(alda), m => m.Name == "Damage");

        // Position is a flat vector whose Y holds the world's z, so this puts Alda one unit beside
        // the bot.
        alda.Send(new DemoMessage("Move") { ["x"] = bot.Position.X + 1, ["z"] = bot.Position.Y });
        Assert.Equal(bot.Id, Attack(alda, bot.Id).Int("targetId"));
        server.Tick(0.2);
        var back = alda.ReceiveUntil("Damage");
        Assert.Equal((bot.Id, me), (back.Int("attackerId"), back.Int("targetId")));

        // Its anger passes once no hit has come for a while: next to it again, nothing comes.
        for (var i = 0; i < 25; i++)
        {
            server.Tick(0.2);
        }

        var now = server.World.Actors.Single(x => x.Id == bot.Id).Position;
        alda.Send(new DemoMessage("Move") { ["x"] = now.X + 1, ["z"] = now.Y });
        // Makes sure the move is handled before the next tick, and drops any blows from the time
        // when the bot was still angry.
        Settle(alda);
        server.Tick(0.2);
        server.Tick(0.2);
        Assert.DoesNotContain(Settle(alda), m => m.Name == "Damage");
    }

    [Fact]
    public async Task A_hundred_bots_keep_to_the_world_and_neighbours_fight()
    {
        // Replaces the default one-bot server; DisposeAsync then disposes of whichever server the
        // field holds.
        await server.DisposeAsync();
        server = Start(bots: 100, fightSeconds: 1);
        using var watcher = new DemoClient(server.Port);
        watcher.LoginAndEnter("Watcher");
        var fights = 0;
        for (var i = 0; i < 40; i++)
        {
            server.Tick(0.5);
            // Bots hold the ids up to 100 and the watcher a higher one, so only blows between two
            // bots are counted, over 40 ticks of half a second.
            fights += Settle(watcher).Count(m => m.Name == "Damage" && m.Int("attackerId") <= 100 && m.Int("targetId") <= 100);
        }

        Assert.True(fights > 0, "no bot fought another");
        Assert.All(server.World.Actors, x => Assert.True(Math.Abs(x.Position.X) <= GameWorld.Extent && Math.Abs(x.Position.Y) <= GameWorld.Extent, $"{x.Name} at {x.Position}"));
    }
}
