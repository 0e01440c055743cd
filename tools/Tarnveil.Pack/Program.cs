/*
 * Command line entry point of the content build. It reads the options in one pass, then either
 * writes the demo media and stops or runs ContentPacker over the content and output folders. The
 * exit code tells scripts the outcome: 0 for success or help, 1 for a build that failed on content
 * or file access, 2 for a bad argument.
 */
namespace Tarnveil.Pack;

public static class Program
{
    private const string Usage = """
        Tarnveil.Pack: builds the content
          --content DIR   content folder (default content)
          --out DIR       output folder (default out): StreamingAssets/ (packaged), Resources/ (built-in),
                          update/{version}/ (update server)
          --quiet         no progress lines
          --generate-demo-media   redraw the demo's update texture and sound into the content folder, then stop
        """;

    public static int Main(string[] args)
    {
        string content = "content", output = "out";
        var quiet = false;
        var generate = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard demands a following value, so a trailing "--content" falls to the
                // default case and is reported as unexpected.
                case "--content" when i + 1 < args.Length:
                    // Advancing i consumes the value, so the loop does not read it as an option.
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--generate-demo-media":
                    generate = true;
                    break;
                case "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine("unexpected argument: " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (generate)
        {
            foreach (var file in DemoMedia.Write(content))
            {
                Console.WriteLine("pack: wrote " + file);
            }

            return 0;
        }

        try
        {
            // A null writer is how quiet mode reaches the packer.
            new ContentPacker(content, output, quiet ? null : Console.Out).Run();
            return 0;
        }
        catch (Exception ex) when (ex is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("pack: error: " + ex.Message);
            return 1;
        }
    }
}
