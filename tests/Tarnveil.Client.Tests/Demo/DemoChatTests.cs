using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json;
using Tarnveil.Client.Tests.Chat;
using Tarnveil.DevServer.Game;
using Tarnveil.Engine;
using Tarnveil.UI;
using TouchPhase = Tarnveil.UI.TouchPhase;

namespace Tarnveil.Client.Tests.Demo;

/// <summary>
/// The demo's chat end to end: the packed demo in the world, a second player speaking the game
/// protocol over loopback, the voice server of the dev HTTP server and the WAV microphone.
/// </summary>
public sealed class DemoChatTests : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly DemoRig rig;
    private readonly DemoContentFixture content;

    public DemoChatTests(DemoContentFixture content)
    {
        this.content = content;
        rig = new DemoRig(content);
        AudioCapture.Reset();
        AudioCapture.Attach(rig.Host);
        ChatManager.ClearAll();
    }

    public void Dispose()
    {
        AudioCapture.Reset();
        ChatManager.ClearAll();
        rig.Dispose();
    }

    private T Child<T>(UiComponent parent, string name)
        where T : UiObject => Assert.IsAssignableFrom<T>(parent.GetChild(name));

    private void Touch(UiObject target, TouchPhase phase)
    {
        var p = target.LocalToGlobal(new Vector2(target.Width / 2, target.Height / 2));
        rig.Ui.Input.Post(new TouchEvent(phase, 0, p));
        rig.Host.Step(1, DemoRig.FrameTime);
    }

    /// <summary>Frames run until the other player has received a matching message.</summary>
    private DemoMessage Wait(Peer peer, string name, Func<DemoMessage, bool>? match = null)
    {
        DemoMessage? found = null;
        rig.RunUntil(() => peer.TryNext(name, match, out found), "the other player to receive " + name);
        return found!;
    }

    private int LoginAndEnter(Peer peer, string name)
    {
        peer.Send(new DemoMessage("Login") { ["name"] = name, ["version"] = 1 });
        var id = Wait(peer, "LoginAnswer").Int("playerId");
        peer.Send(new DemoMessage("EnterWorld") { ["sceneId"] = GameWorld.TownScene });
        Wait(peer, "WorldState");
        return id;
    }

    [Fact]
    public void Typed_lines_emoji_whispers_and_voice_messages_go_both_ways_between_the_demo_and_another_player()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        var me = Convert.ToInt32(rig.Global("Network.playerId"));
        using var bryn = new Peer(rig.Game.Port);
        var brynId = LoginAndEnter(bryn, "Bryn");

        // Bots talk; their lines and the game's welcome reach the strip over the HUD.
        for (var i = 0; i < 6; i++)
        {
            rig.Game.Server.Tick(0.5);
        }

        rig.RunUntil(() => ChatManager.small_messages.Count >= 3, "bot lines in the strip");
        var strip = Assert.IsType<SmallChatPanelExtession>(rig.Ui.GetChild("chatStrip"));
        Assert.Equal(ChatManager.small_messages.Count, strip._list!.NumItems);
        Assert.Contains(ChatManager.system_messages, m => m.msg.StartsWith("Chào mừng", StringComparison.Ordinal));

        // The strip lets taps through; its button opens the window on the world channel; a typed line with an emoji goes out.
        Assert.False(strip.Touchable);
        rig.Tap(Assert.IsAssignableFrom<UiButton>(rig.Ui.GetChild("chatButton")));
        var window = rig.Ui.Children.OfType<UiWindow>().Single(w => w.Name == "chatWindow");
        var pane = window.ContentPane!;
        var panel = Child<ChatPanelExtession>(pane, "panel");
        Assert.Equal(1, panel.channel);
        Child<UiTextInput>(pane, "input").Text = "Chào cả nhà";
        rig.Tap(Child<UiObject>(pane, "emojiBtn"));
        Assert.Equal("Chào cả nhà[:88]", Child<UiTextInput>(pane, "input").Text);
        rig.Tap(Child<UiObject>(pane, "sendBtn"));
        var line = Wait(bryn, "ChatRelay", m => m.Int("fromId") == me);
        Assert.Equal((1, "Chào cả nhà[:88]"), (line.Int("channel"), line.String("text")));
        rig.RunUntil(() => ChatManager.world_messages.Any(m => m.fromMe), "our line back from the server");
        Assert.Equal(string.Empty, Child<UiTextInput>(pane, "input").Text);

        // A whisper from the other player opens a private conversation that the private tab answers.
        bryn.Send(new DemoMessage("Whisper") { ["toId"] = me, ["text"] = "Đi săn không?" });
        rig.RunUntil(() => ChatManager.GetChannel(100000 + brynId).Count == 1, "the whisper");
        Assert.DoesNotContain(ChatManager.small_messages, m => m.msg == "Đi săn không?");
        rig.Tap(Child<UiObject>(pane, "tabPrivate"));
        Assert.Equal(100000 + brynId, panel.channel);
        Child<UiTextInput>(pane, "input").Text = "Đi!";
        rig.Tap(Child<UiObject>(pane, "sendBtn"));
        Assert.Equal("Đi!", Wait(bryn, "WhisperRelay", m => m.Int("fromId") == me).String("text"));

        // Held for three seconds, the voice button records from the WAV microphone; the recording is
        // uploaded, relayed privately and downloaded whole by the other player.
        AudioCapture.Devices = new WavCaptureDevices(VoiceRig.Pcm16([.. Enumerable.Range(0, 40000).Select(i => (short)((i % 80) * 400 - 16000))]), "voice.wav");
        var voiceBtn = Child<UiButton>(pane, "voiceBtn");
        Touch(voiceBtn, TouchPhase.Begin);
        Assert.Equal("Thả để gửi", voiceBtn.Title);
        rig.Host.Step(90, DemoRig.FrameTime);
        Touch(voiceBtn, TouchPhase.End);
        Assert.Equal("Giữ để nói", voiceBtn.Title);
        var relay = Wait(bryn, "VoiceRelay", m => m.Int("fromId") == me);
        Assert.Equal((0, brynId), (relay.Int("channel"), relay.Int("toId")));
        Assert.InRange(relay.Float("seconds"), 2.9f, 3.1f);
        using var answer = bryn.Http.Send(new HttpRequestMessage(HttpMethod.Get, relay.String("url")));
        using var body = new MemoryStream();
        answer.EnsureSuccessStatusCode().Content.ReadAsStream().CopyTo(body);
        var heard = body.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(heard, 0, 4));
        Assert.InRange(heard.Length, 44 + (2 * 23000), 44 + (2 * 25000));
        rig.RunUntil(() => ChatManager.GetChannel(100000 + brynId).Any(m => m.isAudio && m.fromMe), "our voice message back");

        // The other player's voice message on the world channel plays when its row is tapped.
        var url = bryn.Upload(content.Server.VoiceUploadUrl, VoiceRig.Pcm16([.. Enumerable.Range(0, 12000).Select(i => (short)(i % 50 * 600))]));
        bryn.Send(new DemoMessage("Voice") { ["channel"] = 1, ["toId"] = 0, ["url"] = url, ["seconds"] = 1.5f });
        rig.Tap(Child<UiObject>(pane, "tabWorld"));
        rig.RunUntil(() => ChatManager.world_messages.Any(m => m.isAudio), "the other player's voice message");
        var voice = ChatManager.world_messages.Single(m => m.isAudio);
        Assert.Equal(("Bryn", 1.5f, false), (voice.sender, voice.audioLength, voice.fromMe));
        var row = panel._list!.Children.OfType<UiComponent>().Single(r => ReferenceEquals(r.Data, voice));
        Assert.Equal(65f, row.GetChild("audioBtn")!.Width);
        rig.Tap(row);
        rig.RunUntil(() => rig.Audio.Playing.Any(v => v.Clip.Length > 1.4f && v.Clip.Length < 1.6f), "the voice message to play");
        Assert.True(voice.audioIsRead);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>A second player: the demo protocol over a loopback socket, read on a thread of its own.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly TcpClient tcp = new();
        private readonly NetworkStream stream;
        private readonly BlockingCollection<DemoMessage> received = [];
        private readonly Thread reader;

        public Peer(int port)
        {
            tcp.Connect("127.0.0.1", port);
            stream = tcp.GetStream();
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        public HttpClient Http { get; } = new();

        public void Send(DemoMessage message) => stream.Write(message.ToFrame());

        /// <summary>Takes the next message of that name that matches, dropping the others before it; false when none has come yet.</summary>
        public bool TryNext(string name, Func<DemoMessage, bool>? match, out DemoMessage? found)
        {
            while (received.TryTake(out var m))
            {
                if (m.Name == name && (match is null || match(m)))
                {
                    found = m;
                    return true;
                }
            }

            found = null;
            return false;
        }

        /// <summary>Posts a recording the way the voice recorder does and returns its download address.</summary>
        public string Upload(string uploadUrl, byte[] wav)
        {
            using var form = new MultipartFormDataContent();
            var audio = new ByteArrayContent(wav);
            audio.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(audio, "audio", "audio.dat");
            foreach (var field in new[] { "uid", "plantform", "appversion", "logintime", "token" })
            {
                form.Add(new StringContent(field == "uid" ? "bryn" : field), field);
            }

            var answer = Http.PostAsync(uploadUrl, form).GetAwaiter().GetResult();
            answer.EnsureSuccessStatusCode();
            using var json = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return json.RootElement.GetProperty("url").GetString()!;
        }

        public void Dispose()
        {
            tcp.Dispose();
            reader.Join();
            Http.Dispose();
        }

        private void Read()
        {
            try
            {
                var header = new byte[2];
                while (true)
                {
                    stream.ReadExactly(header);
                    var payload = new byte[header[0] | (header[1] << 8)];
                    stream.ReadExactly(payload);
                    received.Add(DemoMessage.Read(payload));
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or EndOfStreamException or SocketException)
            {
                // Closed.
            }
        }
    }
}
