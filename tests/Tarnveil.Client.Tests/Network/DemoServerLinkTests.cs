/*
 * Runs a NetworkManager against an in-process GameServer, from connecting through login to a world
 * update. The manager's Dispatcher turns events into entries of the received list, but only while
 * the test steps the shell's host. StepUntil therefore alternates between stepping and searching
 * that list until the wanted message appears or the guard time ends.
 */
using Tarnveil;
using Tarnveil.DevServer.Game;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Network;

/// <summary>The network manager talking to the demo game server over loopback, frames driven by hand.</summary>
public sealed class DemoServerLinkTests : IAsyncDisposable
{
    /// <summary>
    /// With AutoTick off, the world advances only when the test calls Tick.
    /// </summary>
    private readonly GameServer server = GameServer.StartNew(new GameServerOptions { AutoTick = false, Log = _ => { } });
    private readonly ShellTestHost shell = new();
    private readonly NetworkManager manager;
    private readonly List<(int Code, DemoMessage? Message)> received = [];

    public DemoServerLinkTests()
    {
        NetworkManager.ResetStatistics();
        manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
        manager.Dispatcher = pair =>
        {
            var buffer = pair.Value;
            // The bytes are copied inside the handler because the manager closes the buffer once
            // dispatch is over. ToBytes includes the id, which DemoMessage.Read needs; connection
            // events and bodies under two bytes are recorded without a message.
            var body = buffer.ToBytes();
            received.Add((pair.Key, pair.Key is Protocal.Connect or Protocal.Exception or Protocal.Disconnect || body.Length < 2
                ? null
                : DemoMessage.Read(body)));
        };
    }

    public async ValueTask DisposeAsync()
    {
        // The manager goes first, while the host and server it uses still exist. The counters are
        // static and are reset last so that later tests start from zero.
        EngineObject.DestroyImmediate(manager.SceneObject);
        shell.Dispose();
        await server.DisposeAsync();
        NetworkManager.ResetStatistics();
    }

    /// <summary>The message as the scripts would hand it to the manager: id and body, no length.</summary>
    private static ByteBuffer Payload(DemoMessage message) => new(message.ToFrame()[2..]);

    private DemoMessage StepUntil(string name)
    {
        var deadline = DateTime.UtcNow + EventLog.Guard;
        while (DateTime.UtcNow < deadline)
        {
            shell.Host.Step();
            // The list is never cleared, so this finds the earliest message of that name, even one
            // received before the call. With no match the default tuple has a null Message and the
            // loop goes on.
            var found = received.FirstOrDefault(r => r.Message?.Name == name).Message;
            if (found is not null)
            {
                return found;
            }

            Thread.Yield();
        }

        throw new TimeoutException($"no {name}; got {string.Join(",", received.Select(r => r.Message?.Name ?? r.Code.ToString()))}");
    }

    [Fact]
    public void Connects_logs_in_enters_the_world_and_receives_bot_updates()
    {
        AppConst.SocketAddress = "localhost";
        AppConst.SocketPort = server.Port;
        manager.SendConnect();
        // Sends count only while connected, so the login waits for the Connect event.
        var deadline = DateTime.UtcNow + EventLog.Guard;
        while (!received.Any(r => r.Code == Protocal.Connect) && DateTime.UtcNow < deadline)
        {
            shell.Host.Step();
            Thread.Yield();
        }

        Assert.Equal(Protocal.Connect, received[0].Code);

        manager.SendMessage(Payload(new DemoMessage("Login") { ["name"] = "Alda", ["version"] = 1 }));
        var answer = StepUntil("LoginAnswer");
        Assert.Equal(1, answer.Int("ok"));

        manager.SendMessage(Payload(new DemoMessage("EnterWorld") { ["sceneId"] = GameWorld.TownScene }));
        Assert.Equal(answer.Int("playerId"), StepUntil("WorldState").Int("playerId"));

        server.Tick(0.2);
        Assert.Equal(3, StepUntil("WorldUpdate").List("moves").Count);
        // Login and EnterWorld are the two sends; connecting is not counted.
        Assert.Equal(2, NetworkManager.sendCount);
    }
}
