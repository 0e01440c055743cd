/*
 * Starts the HTTP server and, when asked, the game server, then waits for SIGINT or SIGTERM. Main
 * parses the arguments, brings the servers up in order, writes the ready file last and parks on a
 * delay that the shared stop token ends. Leaving the try block disposes the game server first and
 * the HTTP server after it. The exit code is 0 for help or a requested stop, 2 for arguments
 * CommandLine rejects and 1 for other failures.
 */
using System.Runtime.InteropServices;
using Tarnveil.DevServer.Game;

namespace Tarnveil.DevServer;

public static class Program
{
    private const string Usage = """
        Tarnveil.DevServer: local servers on 127.0.0.1
          --http-port N      HTTP port for the version answer and update files (0 = any free port; default 18080)
          --update-root DIR  folder with one sub-folder per resource version (default out/update)
          --version V        version the version query answers (default: the highest folder)
          --voice-root DIR   folder for uploaded voice messages (default out/voice)
          --web-root DIR     folder of web pictures served below /web/ (default out/web)
          --quiet            do not print each request
          --game-port N      also run the demo game server on this TCP port (0 = any free port)
          --bots N           bots in the game world that walk, chat and fight (default 3, at most 500)
          --ready-file PATH  once every server listens, write "http=PORT" and "game=PORT" lines there
        """;

    public static async Task<int> Main(string[] args)
    {

        CommandLine line;
        try
        {
            line = new CommandLine(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (line.Has("help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            // Cancelling the signal's default action keeps the process alive, so Main can return
            // normally and dispose the servers.
            context.Cancel = true;
            stop.Cancel();
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        try
        {
            await using var http = new DevHttpServer(new DevHttpServerOptions
            {
                Port = line.GetInt("http-port", 18080),
                UpdateRoot = line.Get("update-root", "out/update")!,
                CurrentVersion = line.Get("version"),
                LogRequests = !line.Has("quiet"),
                VoiceRoot = line.Get("voice-root", "out/voice")!,
                WebRoot = line.Get("web-root", "out/web")!,
            });
            // Started before the game server, which needs http.Origin for its voice address; with
            // port 0 the real port is known only after binding.
            await http.StartAsync(stop.Token);
            Console.WriteLine($"http listening on {http.Origin}");
            Console.WriteLine($"  version query {http.VersionUrl} (answers \"{http.CurrentVersion}\")");
            Console.WriteLine($"  update files  {http.UpdateUrl} (from {http.UpdateRoot})");
            Console.WriteLine($"  web pictures  {http.WebUrl} (from {http.WebRoot})");
            Console.WriteLine($"  voice upload  {http.VoiceUploadUrl} (stored in {http.Voice.Root})");

            // Bots is evaluated only when --game-port is present, so --bots alone is not checked.
            // Without the option game is null, and await using skips it.
            await using var game = line.Has("game-port") ? StartGame(line.GetInt("game-port", 0), http.Origin + VoiceStore.FilesPrefix, Bots(line)) : null;

            if (line.Get("ready-file") is { } ready)
            {
                // Written whole under a temporary name, so a reader never sees half of it.
                var temp = ready + ".tmp";
                // A port of 0 on the game line means no game server runs.
                File.WriteAllText(temp, $"http={http.Port}\ngame={game?.Port ?? 0}\n");
                File.Move(temp, ready, overwrite: true);
                Console.WriteLine($"ports written to {ready}");
            }

            // The delay ends only by cancellation; the empty continuation absorbs that, so the
            // await finishes without throwing.
            await Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            return 0;
        }
        catch (OperationCanceledException)
        {
            // Stopped before every server was up.
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("Tarnveil.DevServer: " + ex.Message);
            return 1;
        }
    }

    private static int Bots(CommandLine line)
    {
        var text = line.Get("bots");
        if (text is null)
        {
            return new GameServerOptions().Bots;
        }

        // Text that is no number, or one out of range such as "-1", throws. Main has finished
        // parsing by then, so its general handler prints the message and exits with 1.
        return int.TryParse(text, out var n) && n is >= 0 and <= GameServerOptions.MaxBots
            ? n
            : throw new ArgumentException($"--bots needs a number from 0 to {GameServerOptions.MaxBots}, got \"{text}\"");
    }

    private static GameServer StartGame(int port, string voiceUrlPrefix, int bots)
    {
        try
        {
            return GameServer.StartNew(new GameServerOptions { Port = port, VoiceUrlPrefix = voiceUrlPrefix, Bots = bots });
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            // Rewrapped so that the line Main prints names the address and port; the socket error
            // stays as the inner exception.
            throw new IOException($"Failed to bind the game server to 127.0.0.1:{port}: {ex.Message.ToLowerInvariant()}.", ex);
        }
    }
}
