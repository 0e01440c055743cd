namespace Tarnveil.Pack;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tarnveil.Pack: not built yet");
        return 0;
    }
}
