using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests;

public class LogTests
{
    [Fact]
    public void ListenersReceiveEntriesAndAThrowingListenerDoesNotDisturbOthers()
    {
        Action<LogEntry> bad = _ => throw new InvalidOperationException("boom");
        Log.AddListener(bad);
        try
        {
            using var rec = new LogRecorder();
            Log.Error("named failure");
            Log.Assert(true, "never");
            Log.Assert(false, "checked");
            Assert.Contains(rec.Entries, e => e.Level == LogLevel.Error && e.Message == "named failure" && e.StackTrace.Length > 0);
            Assert.Contains(rec.Entries, e => e.Level == LogLevel.Assert && e.Message.Contains("checked"));
            Assert.DoesNotContain(rec.Entries, e => e.Message.Contains("never"));
        }
        finally
        {
            Log.RemoveListener(bad);
        }
    }

    [Theory]
    [InlineData("/w/src/Tarnveil.Client/core/Network/SocketClient.cs", "net")]
    [InlineData("/w/src/Tarnveil.Client/core/Main.cs", "shell")]
    [InlineData("/w/src/Tarnveil.Client/update/DownloadManager.cs", "update")]
    [InlineData(@"C:\w\src\Tarnveil.Engine\Rendering\Material.cs", "render")]
    [InlineData("/w/src/Tarnveil.Engine/SceneGraph/Component.cs", "engine")]
    [InlineData("/w/src/Tarnveil.Backend.Raylib/RaylibAudioOutput.cs", "sound")]
    [InlineData("/w/src/Tarnveil.Backend.Raylib/RaylibGraphicsDevice.cs", "render")]
    [InlineData("/w/src/Tarnveil.Scripting/ScriptHost.cs", "scripts")]
    [InlineData("", "shell")]
    public void A_line_gets_the_channel_of_the_folder_it_was_written_in(string source, string channel) =>
        Assert.Equal(channel, LogChannel.FromSource(source).Name);

    [Fact]
    public void The_console_shows_the_channel_and_only_the_chosen_channels_while_listeners_get_all()
    {
        var console = Console.Out;
        var written = new StringWriter();
        Console.SetOut(written);
        try
        {
            using var rec = new LogRecorder();
            Log.ConsoleChannels = new HashSet<string> { "net" };
            Log.Info(LogChannel.Net, "connected");
            Log.Info(LogChannel.Update, "version 2 found");
            Assert.Equal(["net", "update"], rec.Entries.Select(e => e.Channel));
            Assert.Equal("[Info][net] connected" + Environment.NewLine, written.ToString());
        }
        finally
        {
            Log.ConsoleChannels = null;
            Console.SetOut(console);
        }
    }
}
