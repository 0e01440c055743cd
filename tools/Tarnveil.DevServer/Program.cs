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
          --quiet            do not print each request
          --game-port N      also run the demo game server on this TCP port (0 = any free port)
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
            });
            await http.StartAsync(stop.Token);
            Console.WriteLine($"http listening on {http.Origin}");
            Console.WriteLine($"  version query {http.VersionUrl} (answers \"{http.CurrentVersion}\")");
            Console.WriteLine($"  update files  {http.UpdateUrl} (from {http.UpdateRoot})");
            Console.WriteLine($"  voice upload  {http.VoiceUploadUrl} (stored in {http.Voice.Root})");

            await using var game = line.Has("game-port")
                ? GameServer.StartNew(new GameServerOptions { Port = line.GetInt("game-port", 0) })
                : null;

            await Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("Tarnveil.DevServer: " + ex.Message);
            return 1;
        }
    }
}
