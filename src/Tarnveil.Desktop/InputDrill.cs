using System.Globalization;
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>One played input: at <see cref="Frame"/> of its part, counted from that part's anchor line.</summary>
public readonly record struct DrillStep(int Part, int Frame, string Action, string Argument);

/// <summary>
/// "--input STEPS": input played into the window's own input at given frames, for screenshots of
/// screens a player reaches by typing and clicking. STEPS are "FRAME:ACTION=VALUE" items separated by
/// ';' (actions: type=TEXT, key=NAME, click=X,Y, drag=X1,Y1,X2,Y2, shot=PATH writes a screenshot,
/// quit=CODE ends the run; positions are window pixels from the top left). With "--input-after TEXT" the frames count from the frame whose log first
/// contains TEXT; an item "after=TEXT" makes the items after it count from their own such line. The
/// window's real input passes through.
/// </summary>
public sealed class InputDrill : IInputDevice
{
    private const int DragFrames = 10;

    private readonly IInputDevice inner;
    private readonly List<DrillStep> steps;
    private readonly List<string?> anchors;
    private readonly int[] starts;
    private readonly HashSet<KeyCode> held = [];
    private int frame;
    private Vector2? releaseAt;

    private InputDrill(IInputDevice inner, List<DrillStep> steps, List<string?> anchors)
    {
        this.inner = inner;
        this.steps = steps;
        this.anchors = anchors;
        starts = anchors.Select(a => a is null ? 0 : -1).ToArray();
        Log.AddListener(Listen);
    }

    /// <summary>A screenshot asked for this frame, taken by the caller before the frame is shown.</summary>
    public string? ShotPath { get; private set; }

    /// <summary>Parses the steps; null with an error text when one is malformed.</summary>
    public static List<DrillStep>? ParseSteps(string text, out string error) => Parse(text, null, out error, out _);

    public static InputDrill Install(string steps, string? after)
    {
        var parsed = Parse(steps, after, out _, out var anchors) ?? [];
        var drill = new InputDrill(Input.Device, parsed, anchors);
        Input.Device = drill;
        return drill;
    }

    /// <summary>Hands over the screenshot path of this frame once.</summary>
    public string? TakeShot()
    {
        var path = ShotPath;
        ShotPath = null;
        return path;
    }

    public void Poll(InputSnapshot snapshot)
    {
        inner.Poll(snapshot);
        frame++;
        foreach (var key in held)
        {
            snapshot.KeysDown.Remove(key);
        }

        held.Clear();
        if (releaseAt is { } up)
        {
            // Released where it was pressed, so the press is a click on what is there.
            snapshot.MousePosition = up;
            snapshot.MouseButtons[0] = false;
            releaseAt = null;
        }

        foreach (var step in steps)
        {
            var start = Volatile.Read(ref starts[step.Part]);
            if (start < 0)
            {
                continue;
            }

            var now = frame - start;
            if (step.Action == "drag" && Numbers(step.Argument, 4) is { } d && now >= step.Frame && now <= step.Frame + DragFrames + 1)
            {
                var t = Math.Min(1f, (now - step.Frame) / (float)DragFrames);
                snapshot.MousePosition = Window(Vector2.Lerp(new Vector2(d[0], d[1]), new Vector2(d[2], d[3]), t));
                snapshot.MouseButtons[0] = now <= step.Frame + DragFrames;
                continue;
            }

            if (step.Frame == now)
            {
                Play(snapshot, step, now);
            }
        }
    }

    private void Play(InputSnapshot snapshot, DrillStep step, int now)
    {
        switch (step.Action)
        {
            case "type":
                snapshot.Text.Append(step.Argument);
                break;
            case "key":
                var key = Enum.Parse<KeyCode>(step.Argument, true);
                snapshot.KeysDown.Add(key);
                held.Add(key);
                break;
            case "click":
                var c = Numbers(step.Argument, 2)!;
                snapshot.MousePosition = Window(new Vector2(c[0], c[1]));
                snapshot.MouseButtons[0] = true;
                releaseAt = snapshot.MousePosition;
                break;
            case "shot":
                ShotPath = step.Argument;
                break;
            case "quit":
                Log.Info($"input drill: done at frame {now} of part {step.Part}");
                Application.Quit(int.Parse(step.Argument, CultureInfo.InvariantCulture));
                break;
        }
    }

    // Steps give window pixels from the top left; the engine's pointer counts from the bottom left.
    private static Vector2 Window(Vector2 topLeft) => new(topLeft.X, Screen.Height - topLeft.Y);

    private void Listen(LogEntry entry)
    {
        // The log may speak from another thread; the first matching line fixes a part's start.
        for (var i = 0; i < anchors.Count; i++)
        {
            if (anchors[i] is { } text && Volatile.Read(ref starts[i]) < 0 && entry.Message.Contains(text, StringComparison.Ordinal))
            {
                Interlocked.CompareExchange(ref starts[i], Volatile.Read(ref frame), -1);
            }
        }
    }

    private static List<DrillStep>? Parse(string text, string? after, out string error, out List<string?> anchors)
    {
        error = string.Empty;
        anchors = [after];
        var list = new List<DrillStep>();
        foreach (var item in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (item.StartsWith("after=", StringComparison.Ordinal) && item.Length > 6)
            {
                anchors.Add(item[6..]);
                continue;
            }

            var colon = item.IndexOf(':', StringComparison.Ordinal);
            var equals = item.IndexOf('=', StringComparison.Ordinal);
            if (colon <= 0 || equals <= colon || !int.TryParse(item[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var at))
            {
                error = $"--input: \"{item}\" is not FRAME:ACTION=VALUE or after=TEXT";
                return null;
            }

            var action = item[(colon + 1)..equals];
            var argument = item[(equals + 1)..];
            var ok = action switch
            {
                "type" => true,
                "key" => Enum.TryParse<KeyCode>(argument, true, out _),
                "click" => Numbers(argument, 2) is not null,
                "drag" => Numbers(argument, 4) is not null,
                "shot" => argument.Length > 0,
                "quit" => int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out _),
                _ => false,
            };
            if (!ok)
            {
                error = $"--input: \"{item}\" has an unknown action or a bad value";
                return null;
            }

            list.Add(new DrillStep(anchors.Count - 1, at, action, argument));
        }

        return list;
    }

    private static float[]? Numbers(string text, int count)
    {
        var parts = text.Split(',');
        if (parts.Length != count)
        {
            return null;
        }

        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return values;
    }
}
