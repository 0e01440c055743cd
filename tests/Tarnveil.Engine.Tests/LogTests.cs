/*
 * Checks what log listeners receive, which stack an entry carries, which channel a source path
 * maps to and what reaches the console. LogRecorder listens while it is in scope and collects
 * entries for the assertions. Log and Console hold static state, so tests that add a raw listener
 * or change the console settings restore them in a finally block.
 */
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests;

public class LogTests
{
    [Fact]
    public void ListenersReceiveEntriesAndAThrowingListenerDoesNotDisturbOthers()
    {
        // Registered before the recorder, so the throwing listener is already in place when each
        // entry is sent.
        Action<LogEntry> bad = _ => throw new InvalidOperationException("boom");
        Log.AddListener(bad);
        try
        {
            using var rec = new LogRecorder();
            Log.Error("named failure");
            // A condition that holds writes nothing; one that fails writes an entry at Assert
            // level and lets the test go on.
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

    [Fact]
    public void An_error_line_carries_the_stack_from_its_writer_on_and_an_info_line_none()
    {
        using var rec = new LogRecorder();
        Log.Info("plain");
        Log.Error("failed here");
        Log.Exception(Thrown(), "while testing");

        var info = rec.Entries.Single(e => e.Message == "plain");
        Assert.Null(info.Stack);
        // Without a stack the text is empty rather than null, so readers need no null check.
        Assert.Equal(string.Empty, info.StackTrace);
        var error = rec.Entries.Single(e => e.Message == "failed here");
        // The first line must be this method, which means the log's own frames are cut from the
        // top of the stack.
        Assert.Contains(nameof(An_error_line_carries_the_stack_from_its_writer_on_and_an_info_line_none), error.StackTrace.Split('\n')[0]);
        Assert.Contains("LogTests.cs:line", error.StackTrace);
        // Two reads must give the same string instance, so the text is built once and kept.
        Assert.Same(error.StackTrace, error.StackTrace);
        var exception = rec.Entries.Single(e => e.Level == LogLevel.Exception);
        // An exception entry shows where the exception was thrown, not where it was logged.
        Assert.Contains(nameof(Thrown), exception.StackTrace.Split('\n')[0]);

        // The exception is really thrown and caught because .NET fills in its stack trace only on
        // throwing.
        static Exception Thrown()
        {
            try
            {
                throw new InvalidOperationException("inner");
            }
            catch (InvalidOperationException ex)
            {
                return ex;
            }
        }
    }

    /// <summary>
    /// Folders decide most cases, with either kind of slash. The two files in one backend folder
    /// get different channels, so the file name counts there, and an empty path falls back to
    /// "shell".
    /// </summary>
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
            // Limits only the console: both entries reach the recorder, while just the "net" line
            // is printed.
            Log.ConsoleChannels = new HashSet<string> { "net" };
            Log.Info(LogChannel.Net, "connected");
            Log.Info(LogChannel.Update, "version 2 found");
            Assert.Equal(["net", "update"], rec.Entries.Select(e => e.Channel));
            Assert.Equal("[Info][net] connected" + Environment.NewLine, written.ToString());
        }
        finally
        {
            // Null removes the channel filter again.
            Log.ConsoleChannels = null;
            Console.SetOut(console);
        }
    }
}
