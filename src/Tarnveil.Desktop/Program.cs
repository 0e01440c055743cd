namespace Tarnveil.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tarnveil.Desktop: not built yet");
        return 0;
    }
}
