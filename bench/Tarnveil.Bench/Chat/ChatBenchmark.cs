using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Bench.Chat;

/// <summary>
/// A new chat message with the chat window open on its channel: a full history of 100 rows with emoji,
/// the list at the bottom, so every message trims the history, re-counts the list, scrolls and draws the
/// new row; the compact strip is on the stage too. Baseline: only building the message and appending it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ChatBenchmark
{
    private const string Text = "Ai đi phó bản không [:88] [:cool] 😀 tối nay lúc 8h?";

    private readonly List<ChatMessage> plain = [];
    private UiRoot root = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        root = new UiRoot(FixedFontMetrics.Instance, 1280, 720);
        foreach (var name in new[] { "buildin", "Emoji", "Chat" })
        {
            UiPackage.AddPackage("UI/" + name, path => ReadContent(path));
        }

        UiObjectFactory.RegisterItemClass<ChatPanelExtession>("ui://Chat/ChatPanel");
        UiObjectFactory.RegisterItemClass<SmallChatPanelExtession>("ui://Chat/SmallChatPanel");
        ChatManager.ClearAll();
        for (var i = 0; i < ChatManager.ChannelLimit; i++)
        {
            ChatManager.AddMsg(1, "Người chơi " + i, "ui://Chat/avatar", i, Text, i % 2 == 0, false, string.Empty, 0);
        }

        var panel = (ChatPanelExtession)UiPackage.CreateObject("Chat", "ChatPanel");
        root.AddChild(panel);
        root.AddChild(UiPackage.CreateObject("Chat", "SmallChatPanel"));
        panel.channel = 1;
        root.Advance(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        root.Dispose();
        ChatManager.ClearAll();
        UiPackage.RemoveAllPackages();
    }

    [Benchmark(Baseline = true)]
    public int StoreOnly()
    {
        plain.Add(new ChatMessage { channel = 1, sender = "Lan", msg = Text, unread = true });
        if (plain.Count > ChatManager.ChannelLimit)
        {
            plain.RemoveAt(0);
        }

        return plain.Count;
    }

    [Benchmark]
    public int AddMsgWithPanelOpen()
    {
        ChatManager.AddMsg(1, "Lan", "ui://Chat/avatar", 12, Text, (n++ & 1) == 0, false, string.Empty, 0);
        return ChatManager.world_messages.Count;
    }

    private static byte[]? ReadContent(string path)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tarnveil.slnx")))
            {
                var file = Path.Combine(d.FullName, "content", "ui", path.StartsWith("UI/", StringComparison.Ordinal) ? path[3..] : path);
                return File.Exists(file) ? File.ReadAllBytes(file) : null;
            }
        }

        return null;
    }
}

/// <summary>WAV encoding of a 10-second 8 kHz recording against copying the same number of bytes.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class VoiceEncodeBenchmark
{
    private float[] samples = null!;
    private byte[] source = null!;

    [GlobalSetup]
    public void Setup()
    {
        samples = new float[8000 * 10];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = FloatMath.Sin(i * 0.05f) * 0.6f;
        }

        source = new byte[44 + (samples.Length * 2)];
        Random.Shared.NextBytes(source);
    }

    [Benchmark(Baseline = true)]
    public int CopyBytes()
    {
        var copy = new byte[source.Length];
        source.AsSpan().CopyTo(copy);
        return copy.Length;
    }

    [Benchmark]
    public int EncodeWav() => WavCodec.Encode(samples, 1, 8000).Length;
}
