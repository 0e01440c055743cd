namespace Tarnveil.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tarnveil.Bench: not built yet");
        return 0;
    }
}
