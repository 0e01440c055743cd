using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>
/// The stack of a log line. The frames are taken when the line is written; their text (with files and
/// lines) is made once, when something first reads it, so lines whose stack nobody shows cost no text.
/// </summary>
public sealed class LogStack
{
    private readonly object gate = new();
    private StackTrace? frames;
    private string? text;

    private LogStack(StackTrace? frames, string? text)
    {
        this.frames = frames;
        this.text = text;
    }

    /// <summary>The frames above <paramref name="skipFrames"/> of the calling thread, read now.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LogStack Capture(int skipFrames) => new(new StackTrace(skipFrames + 1, true), null);

    /// <summary>A stack whose text is known already (an exception's).</summary>
    public static LogStack FromText(string text) => new(null, text);

    public string Text
    {
        get
        {
            if (Volatile.Read(ref text) is { } done)
            {
                return done;
            }

            lock (gate)
            {
                if (text is null)
                {
                    text = frames?.ToString() ?? string.Empty;
                    frames = null;
                }

                return text;
            }
        }
    }

    public override string ToString() => Text;
}
