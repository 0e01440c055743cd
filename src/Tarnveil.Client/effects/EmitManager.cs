/*
 * Shows combat numbers that fly along fixed keyframe paths over the scene. Emit takes the number
 * at the front of the ring, has it load its text, picture and path, and puts it at the back. The
 * number then adds itself to the manager's view and registers a timer callback. Each tick derives
 * the keyframe from elapsed time, projects the remembered world position to the screen again and
 * applies the offset, scale and opacity. When the path runs out, or no main camera exists, the
 * number drops its path, stops its timer and leaves the view, while staying in the ring for reuse.
 */
using System.Globalization;
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>One keyframe of a floating number's path: offset in UI units (y down), scale and opacity.</summary>
public sealed class EmitPathNode(float x, float y, float scaleX, float scaleY, float alpha)
{
    public Vector2 xy = new(x, y);
    public float scaleX = scaleX;
    public float scaleY = scaleY;
    public float alpha = alpha;
}

/// <summary>
/// The floating combat numbers: one batched UI layer beneath every window, and a fixed ring of 20
/// numbers used in strict rotation (the 21st emit restarts the oldest).
/// </summary>
public sealed class EmitManager
{
    public const int RingSize = 20;

    private static EmitManager? instance;

    public UiComponent view;
    /// <summary>
    /// Front is the number emitted longest ago. Numbers stay queued while they fly, so being in
    /// here does not mean being idle.
    /// </summary>
    public Queue<EmitComponent> _componentPool = new(RingSize);

    private EmitManager()
    {
        view = new UiComponent { Name = "EmitNumbers", ChildBatching = true, Touchable = false };
        // Index 0 puts the layer beneath its siblings. With no UI root yet the view stays without
        // a parent, and the inst getter attaches it later.
        UiRoot.Current?.AddChildAt(view, 0);
        for (var i = 0; i < RingSize; i++)
        {
            _componentPool.Enqueue(new EmitComponent());
        }
    }

    /// <summary>The shared manager, made on first use (again when the UI it lived on is gone).</summary>
    public static EmitManager inst
    {
        get
        {
            if (instance is null || instance.view.IsDisposed)
            {
                instance = new EmitManager();
            }
            else if (instance.view.Parent is null && UiRoot.Current is { IsDisposed: false } root)
            {
                // The view is alive but was made before a root existed or was taken off one, so it
                // is attached again with its numbers kept.
                root.AddChildAt(instance.view, 0);
            }

            return instance;
        }
    }

    /// <summary>Forgets the shared manager (tests and a new UI root).</summary>
    public static void Reset() => instance = null;

    public void Emit(Transform? owner, long hurt, int orbit, string? fontUrl, string? symbolUrl)
    {
        // Checked before the dequeue, so a rejected call does not use up a turn of the ring. Empty
        // strings pass; only null is refused.
        if (symbolUrl is null || fontUrl is null || owner is null || owner.IsDestroyed)
        {
            return;
        }

        var number = _componentPool.Dequeue();
        number.SetHurt(owner, hurt, orbit, fontUrl, symbolUrl);
        _componentPool.Enqueue(number);
    }
}

/// <summary>
/// One floating number: an optional symbol picture and a signed value that pop out above where their
/// owner stood and follow one of ten keyframe paths at 30 keyframes a second.
/// </summary>
public sealed class EmitComponent : UiComponent
{
    /// <summary>Seconds per keyframe.</summary>
    public static readonly float frameTime = 1f / 30f;

    public static readonly List<EmitPathNode> orbit1 = Path1();
    public static readonly List<EmitPathNode> orbit2 = Path2();
    public static readonly List<EmitPathNode> orbit3 = Path3();
    public static readonly List<EmitPathNode> orbit4 = Path4();
    public static readonly List<EmitPathNode> orbit5 = Path5();
    public static readonly List<EmitPathNode> orbit6 = Path6();
    /// <summary>
    /// Orbits 7 to 10 fly like orbit 3 but each holds its own list, so editing one at run time
    /// leaves the others alone.
    /// </summary>
    public static readonly List<EmitPathNode> orbit7 = Path3();
    public static readonly List<EmitPathNode> orbit8 = Path3();
    public static readonly List<EmitPathNode> orbit9 = Path3();
    public static readonly List<EmitPathNode> orbit10 = Path3();

    /// <summary>
    /// World units added to the owner's height before projection, unlike the path offsets, which
    /// are UI units added after it.
    /// </summary>
    public static readonly float offset_orbit1 = 2f;
    public static readonly float offset_orbit2 = 2f;
    public static readonly float offset_orbit3 = 2f;
    public static readonly float offset_orbit4 = 1f;
    public static readonly float offset_orbit5 = 1f;
    public static readonly float offset_orbit6 = 0f;
    public static readonly float offset_orbit7 = 2f;
    public static readonly float offset_orbit8 = 2f;
    public static readonly float offset_orbit9 = 2f;
    public static readonly float offset_orbit10 = 2f;

    /// <summary>
    /// Static fields are initialised in the order they are written, so both arrays must stay below
    /// the orbit fields; above them they would capture nulls and zeros.
    /// </summary>
    private static readonly List<EmitPathNode>[] Paths = [orbit1, orbit2, orbit3, orbit4, orbit5, orbit6, orbit7, orbit8, orbit9, orbit10];
    private static readonly float[] Offsets = [offset_orbit1, offset_orbit2, offset_orbit3, offset_orbit4, offset_orbit5, offset_orbit6, offset_orbit7, offset_orbit8, offset_orbit9, offset_orbit10];

    public UiLoader _symbolLoader;
    public UiTextField _numberText;
    public Vector3 _ownerPos;
    /// <summary>
    /// Null means no path is playing; the timer callback relies on this to stop early.
    /// </summary>
    public List<EmitPathNode>? currPath;
    public float OFFSET_ADDITION = 2f;
    public bool IsFlip;
    public float startTime;

    private readonly Tarnveil.UI.TimerCallback onTimer;

    public EmitComponent()
    {
        Touchable = false;
        SetPivot(0.7f, 0.5f, true);
        _symbolLoader = new UiLoader { AutoSize = true, Touchable = false };
        _numberText = new UiTextField { AutoSize = AutoSizeType.Both, Touchable = false };
        AddChild(_symbolLoader);
        AddChild(_numberText);
        onTimer = OnTimerUpdate;
    }

    /// <summary>The text a value shows: empty for 0, "-56", "+1234".</summary>
    public static string HurtText(long hurt) =>
        hurt == 0 ? string.Empty : hurt < 0 ? hurt.ToString(CultureInfo.InvariantCulture) : "+" + hurt.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The owner's position is taken once, so the number stays over that spot even if the owner
    /// moves or is destroyed.
    /// </summary>
    public void SetHurt(Transform owner, long hurt, int orbit, string fontUrl, string symbolUrl)
    {
        _ownerPos = owner.Position;
        _symbolLoader.Url = symbolUrl;
        if (_numberText.TextFormat.Font != fontUrl)
        {
            var format = _numberText.TextFormat.Clone();
            format.Font = fontUrl;
            _numberText.TextFormat = format;
        }

        _numberText.Text = HurtText(hurt);
        IsFlip = orbit < 0;
        // The sign only mirrors: -3 sets IsFlip and gives index 2, the third path. Widening to
        // long keeps Math.Abs from overflowing on int.MinValue. 0 and anything beyond 10 in size
        // start no path.
        var index = Math.Abs((long)orbit) - 1;
        if (index is >= 0 and < 10)
        {
            OFFSET_ADDITION = Offsets[index];
            UpdatePath(Paths[index]);
        }
    }

    public void UpdatePath(List<EmitPathNode> path)
    {
        UpdateLayout();
        Alpha = 1f;
        UpdatePosition(Vector2.Zero);
        var view = EmitManager.inst.view;
        view.AddChild(this);
        startTime = Now;
        currPath = path;
        // The short interval only asks for frequent ticks. The callback reads the clock to choose
        // the keyframe, and it runs until OnCompleted or Cancel removes it.
        UiTimers.Instance.Add(0.001f, 0, onTimer);
    }

    /// <summary>
    /// Puts the picture left and the text 2 units to its right, both centred vertically. A 40×30
    /// picture with text 20 high gives height 30 and text at (42, 5); without a picture the text
    /// starts at 0.
    /// </summary>
    public void UpdateLayout()
    {
        var symbolWidth = _symbolLoader.Width;
        var height = Math.Max(symbolWidth > 0 ? _symbolLoader.Height : 0f, _numberText.Height);
        SetSize(symbolWidth + _numberText.Width, height);
        _numberText.SetXY(symbolWidth > 0 ? symbolWidth + 2 : 0, (Height - _numberText.Height) / 2);
        _symbolLoader.SetXY(_symbolLoader.X, (Height - _symbolLoader.Height) / 2);
    }

    public void UpdatePosition(Vector2 pos)
    {
        // Cancelling clears currPath, so a caller must check it again before going on.
        if (Camera.Main is not { } cam)
        {
            Cancel();
            return;
        }

        var screen = cam.WorldToScreenPoint(new Vector3(_ownerPos.X, _ownerPos.Y + OFFSET_ADDITION, _ownerPos.Z));
        // Screen points count y upwards from the bottom while the UI counts downwards, hence the
        // subtraction.
        var global = new Vector2(screen.X, Screen.Height - screen.Y);
        var root = UiRoot.Current is { IsDisposed: false } r ? r.GlobalToLocal(global) : global;
        // Mirroring needs both a negative orbit and a spot on the left half of the screen; an x
        // offset of 88 then becomes -88. The y offset is untouched.
        var d = IsFlip && screen.X < Screen.Width / 2 ? -1f : 1f;
        var x = FloatMath.Round(root.X + (pos.X * d), MidpointRounding.AwayFromZero);
        var y = FloatMath.Round(pos.Y + root.Y, MidpointRounding.AwayFromZero);
        // A projection that gives NaN or infinity leaves the number where it last was.
        if (float.IsFinite(x) && float.IsFinite(y))
        {
            SetXY(x, y);
        }
    }

    public void OnTimerUpdate(object? param)
    {
        if (currPath is null)
        {
            return;
        }

        // At 0.11 s the quotient is about 3.3, so keyframe 3 shows. A slow frame skips keyframes
        // instead of lengthening the flight.
        var index = (int)((Now - startTime) / frameTime);
        if (index >= currPath.Count || index < 0)
        {
            OnCompleted();
            return;
        }

        var node = currPath[index];
        UpdatePosition(node.xy);
        // UpdatePosition may just have cancelled the flight, in which case scale and opacity are
        // left alone.
        if (currPath is null)
        {
            return;
        }

        SetScale(node.scaleX, node.scaleY);
        Alpha = node.alpha;
    }

    public void OnCompleted()
    {
        currPath = null;
        UiTimers.Instance.Remove(onTimer);
        var view = EmitManager.inst.view;
        // The getter may return a newer manager than the one this number was added to, so the
        // parent is compared before removal.
        if (Parent == view)
        {
            view.RemoveChild(this);
        }
    }

    /// <summary>
    /// Unlike OnCompleted, this leaves whatever parent the number has and never touches the shared
    /// manager, so it cannot create one.
    /// </summary>
    public void Cancel()
    {
        currPath = null;
        UiTimers.Instance.Remove(onTimer);
        RemoveFromParent();
    }

    private static float Now => EngineHost.Current?.Clock.Time ?? 0f;

    /// <summary>
    /// 21 moving keyframes arc to the right while shrinking, 7 fade on the spot and 1 closes: 29 in
    /// all, just under a second.
    /// </summary>
    private static List<EmitPathNode> Path1()
    {
        float[,] k =
        {
            { 0, 0, 2.007f, 2.007f, 1 }, { 0, -0.05f, 0.8884f, 0.8879f, 1 }, { 0.05f, -0.05f, 0.7763f, 0.7763f, 1 },
            { 0.05f, 2, 0.6647f, 0.6647f, 1 }, { 11.05f, -16.95f, 0.6537f, 0.6537f, 1 }, { 21.95f, -33.7f, 0.6423f, 0.6423f, 1 },
            { 33.3f, -50.3f, 0.6313f, 0.6313f, 1 }, { 49.45f, -63.45f, 0.6203f, 0.6203f, 1 }, { 68.95f, -70.8f, 0.6094f, 0.6094f, 1 },
            { 89.45f, -69.85f, 0.5979f, 0.5979f, 1 }, { 98, -66.5f, 0.5889f, 0.5889f, 1 }, { 106.05f, -61.95f, 0.58f, 0.58f, 1 },
            { 113.3f, -56.2f, 0.571f, 0.571f, 1 }, { 119.6f, -49.1f, 0.5615f, 0.5615f, 1 }, { 124.8f, -41.15f, 0.5526f, 0.5526f, 1 },
            { 129.25f, -32.8f, 0.5436f, 0.5436f, 1 }, { 132.95f, -24.2f, 0.5346f, 0.5346f, 1 }, { 136.25f, -15.45f, 0.5257f, 0.5257f, 1 },
            { 139.1f, -6.65f, 0.5162f, 0.5162f, 1 }, { 141.55f, 2.2f, 0.5072f, 0.5072f, 1 }, { 143.8f, 11.05f, 0.4983f, 0.4983f, 1 },
        };
        var path = new List<EmitPathNode>(29);
        for (var i = 0; i < k.GetLength(0); i++)
        {
            path.Add(new EmitPathNode(k[i, 0], k[i, 1], k[i, 2], k[i, 3], k[i, 4]));
        }

        foreach (var a in new[] { 0.88f, 0.75f, 0.63f, 0.5f, 0.38f, 0.25f, 0.13f })
        {
            path.Add(new EmitPathNode(143.8f, 11.05f, 0.4983f, 0.4983f, a));
        }

        path.Add(new EmitPathNode(144, 11, 0.4983f, 0.4983f, 0.13f));
        return path;
    }

    private static List<EmitPathNode> Path2()
    {
        var path = new List<EmitPathNode>(25);
        foreach (var s in new[] { 0.2f, 0.9f, 1.3f, 1.5f, 1.5f, 1.3f, 0.9f })
        {
            path.Add(new EmitPathNode(0, 0, s, s, 1));
        }

        // Rises 4 units per keyframe: the first is opaque at -4, the last reaches -68 at opacity
        // 0.15, just before the closing node.
        for (var i = 0; i < 17; i++)
        {
            path.Add(new EmitPathNode(0, -4 * (i + 1), 1, 1, i == 0 ? 1 : 0.95f - (0.05f * i)));
        }

        path.Add(new EmitPathNode(0, -70, 1, 1, 0.1f));
        return path;
    }

    /// <summary>
    /// Climbs, then drifts right at full size and opacity, so the number vanishes without a fade
    /// after 24 keyframes, 0.8 s.
    /// </summary>
    private static List<EmitPathNode> Path3()
    {
        float[,] k =
        {
            { 0.85f, -26.95f }, { 1.55f, -40 }, { 2.55f, -52.75f }, { 4.2f, -65.35f }, { 6.95f, -77.5f }, { 10.85f, -89.1f },
            { 16.45f, -99.55f }, { 27, -104.75f }, { 27.95f, -105 }, { 28.85f, -105.2f }, { 29.8f, -105.4f }, { 30.75f, -105.6f },
            { 35.5f, -106.3f }, { 40.45f, -106.7f }, { 45.3f, -106.95f }, { 50.15f, -107 }, { 54.95f, -106.9f }, { 59.75f, -106.7f },
            { 64.5f, -106.4f }, { 69.25f, -106.05f }, { 73.95f, -105.6f }, { 78.65f, -105.1f }, { 83.35f, -104.6f }, { 88, -104 },
        };
        var path = new List<EmitPathNode>(24);
        for (var i = 0; i < k.GetLength(0); i++)
        {
            path.Add(new EmitPathNode(k[i, 0], k[i, 1], 1, 1, 1));
        }

        return path;
    }

    /// <summary>
    /// Pops up to double size, holds still at 0.7 for 16 keyframes, then rises to -48 while fading
    /// to 0.4.
    /// </summary>
    private static List<EmitPathNode> Path4()
    {
        var path = new List<EmitPathNode>(34);
        foreach (var s in new[] { 0.2f, 0.9f, 2.0f, 1.6f, 1.2f, 0.8f })
        {
            path.Add(new EmitPathNode(0, 0, s, s, 1));
        }

        for (var i = 0; i < 16; i++)
        {
            path.Add(new EmitPathNode(0, 0, 0.7f, 0.7f, 1));
        }

        for (var i = 0; i < 12; i++)
        {
            path.Add(new EmitPathNode(0, -4 * (i + 1), 0.7f, 0.7f, i == 0 ? 1 : 0.95f - (0.05f * i)));
        }

        return path;
    }

    /// <summary>
    /// The one path that only sinks: y grows to 69, and opacity falls from 0.95 at keyframe 6 to
    /// 0.1 at 23.
    /// </summary>
    private static List<EmitPathNode> Path5()
    {
        var path = new List<EmitPathNode>(24);
        for (var i = 0; i < 24; i++)
        {
            path.Add(new EmitPathNode(0, 3 * i, 0.5f, 0.5f, i < 6 ? 1 : 0.95f - (0.05f * (i - 6))));
        }

        return path;
    }

    private static List<EmitPathNode> Path6()
    {
        float[] fade = [0.9f, 0.7f, 0.5f, 0.3f, 0.1f];
        var path = new List<EmitPathNode>(30);
        for (var i = 0; i < 30; i++)
        {
            // The fade table covers keyframes 25 to 29 exactly, so the loop length, the 25 and the
            // table must change together.
            path.Add(new EmitPathNode(0, -2 * i, 1, 1, i < 25 ? 1 : fade[i - 25]));
        }

        return path;
    }
}
