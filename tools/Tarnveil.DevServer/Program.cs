namespace Tarnveil.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tarnveil.DevServer: not built yet");
        return 0;
    }
}
