using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// A player that plays the demo by itself: it owns the engine's input device (a scripted one) and,
/// one frame at a time, taps, drags, types and presses keys the way a person would, through the
/// same paths the window's input takes. Each step waits for what the game scripts do in answer (a
/// log line of theirs or a value they keep) within a budget of frames; the first step that waits in
/// vain ends the journey and is named in <see cref="Failure"/>.
/// </summary>
public sealed class PlayerJourney : IDisposable
{
    public const string DefaultName = "Lữ Khách";
    public const string ChatLine = "Chào mọi người!";

    /// <summary>Frames a wait of a step lasts at most (a minute at 30 frames a second).</summary>
    public int StepBudget { get; init; } = 1800;

    private const float DegreesPerPixel = 0.3f;
    private const int DragFinger = 5;
    private const int TapFinger = 6;

    private readonly List<string> lines = [];
    private readonly object gate = new();
    private readonly Action<LogEntry> listen;
    private readonly IEnumerator<int> run;
    private readonly List<string> passed = [];
    private int markLine;
    private int wait;
    private Func<bool>? until;
    private int untilLeft;
    private string untilWhat = string.Empty;
    private Func<string?>? untilGivenUp;
    private float turnSign = 1;
    private int ticks;
    private int pressTick = -1;

    public PlayerJourney(string? playerName = null)
    {
        PlayerName = string.IsNullOrWhiteSpace(playerName) ? DefaultName : playerName.Trim();
        Device = new ScriptedInputDevice();
        Input.Device = Device;
        listen = entry =>
        {
            lock (gate)
            {
                lines.Add(entry.Message);
            }
        };
        Log.AddListener(listen);
        run = Play().GetEnumerator();
    }

    /// <summary>The input device the journey plays through (the engine reads it every frame).</summary>
    public ScriptedInputDevice Device { get; }

    public string PlayerName { get; }

    /// <summary>The step running now (or the one that failed).</summary>
    public string Step { get; private set; } = string.Empty;

    public IReadOnlyList<string> Passed => passed;

    public bool Finished { get; private set; }

    /// <summary>Why the journey stopped short, or null while it runs and when it got through.</summary>
    public string? Failure { get; private set; }

    public bool Succeeded => Finished && Failure is null;

    /// <summary>Called with the step number (from 1) and name once a step has shown what it is about.</summary>
    public Action<int, string>? StepShown { get; set; }

    public static IReadOnlyList<string> Steps { get; } =
    [
        "type a name at the login",
        "enter the world",
        "walk to the guard and talk",
        "go through the portal to the field",
        "strike a bot",
        "fight the bot until it dies",
        "send a chat line",
        "send a voice message",
        "switch the music off in the settings",
        "open the log console",
    ];

    /// <summary>Advances the journey after a frame: the next input goes in for the next frame to read.</summary>
    public void Tick()
    {
        if (Finished)
        {
            return;
        }

        ticks++;
        if (pressTick >= 0 && ticks > pressTick)
        {
            Release();
        }

        try
        {
            if (until is not null)
            {
                if (until())
                {
                    until = null;
                }
                else if (untilGivenUp?.Invoke() is { } why)
                {
                    Fail(why);
                    return;
                }
                else if (--untilLeft <= 0)
                {
                    Fail($"no {untilWhat} within {StepBudget} frames");
                    return;
                }
                else
                {
                    return;
                }
            }

            if (wait > 0)
            {
                wait--;
                return;
            }

            if (!run.MoveNext())
            {
                Finished = true;
                Log.Info($"journey: all {passed.Count} steps done");
                return;
            }

            wait = run.Current;
        }
        catch (Exception ex)
        {
            Fail("the journey itself broke: " + ex.Message);
        }
    }

    /// <summary>Exit code of a journey run: 0 only when every step got its answer.</summary>
    public int ExitCode => Succeeded ? 0 : 1;

    public void Dispose()
    {
        Log.RemoveListener(listen);
        if (ReferenceEquals(Input.Device, Device))
        {
            Input.Device = null!;
        }
    }

    private void Fail(string why)
    {
        Failure = $"journey failed at step {passed.Count + 1} \"{Step}\": {why}";
        Finished = true;
        until = null;
        Log.Error(Failure);
    }

    // ---- the journey ----

    private IEnumerable<int> Play()
    {
        Begin(0);
        yield return Until(() => LoginScreen is not null, "login screen");
        var login = LoginScreen!;
        TapUi(login.GetChild("name"));
        yield return 2;
        Device.SetKey(KeyCode.LeftControl, true);
        Device.SetKey(KeyCode.A, true);
        yield return 1;
        Device.SetKey(KeyCode.A, false);
        Device.SetKey(KeyCode.LeftControl, false);
        Device.Type(PlayerName);
        yield return Until(() => (login.GetChild("name") as UiTextInput)?.Text == PlayerName, "typed name in the name field");
        foreach (var f in Shown())
        {
            yield return f;
        }

        Begin(1);
        TapUi(login.GetChild("enter"));
        yield return Until(() => SawSince($"[actor] {PlayerName} stands at") && Hud is not null, "player in the town with the HUD");
        foreach (var f in Shown(15))
        {
            yield return f;
        }

        Begin(2);
        var guard = SceneObject.Find("Guard");
        if (guard is null)
        {
            Fail("the town has no guard");
            yield break;
        }

        foreach (var f in WalkNear(guard.Transform.Position, 2.5f))
        {
            yield return f;
        }

        foreach (var f in TapUntil(() => Unblocked(WorldPoint(guard.Transform.Position + new Vector3(0, 1.1f, 0)), guard), () => SawSince("[npc] "), "guard's words"))
        {
            yield return f;
        }

        foreach (var f in Shown(10))
        {
            yield return f;
        }

        if (Dialogs.FirstOrDefault() is { } talk)
        {
            TapUi(talk.ContentPane?.GetChild("okBtn"));
            yield return Until(() => talk.IsDisposed || !talk.IsShowing, "guard's dialog closing");
        }

        // A tap meant for the guard can land on a bot walking past and start a chase, and the chase's
        // own walks would pass for the walk to the portal; a player gives it up with a tap on the ground.
        if (SawSince($"[fight] {PlayerName} goes after") && SceneObject.Find(PlayerName) is { } me
            && WorldPoint(me.Transform.Position + new Vector3(1.5f, 0, 1.5f)) is { } beside)
        {
            TapAt(beside);
            yield return 1;
            Release();
            for (var i = 0; i < 10; i++)
            {
                yield return 1;
            }
        }

        Begin(3);
        var portal = SceneObject.Find("Portal");
        if (portal is null)
        {
            Fail("the town has no portal");
            yield break;
        }

        var portalAt = portal.Transform.Position;
        // Only a walk that heads for the portal counts: a chase still going has walks of its own, and
        // each tap on the ground gives the chase up.
        foreach (var f in TapUntil(() => TurnAndPoint(portalAt), () => SawSince("[portal] ") || SawWalkNear(portalAt, 4f), "walk to the portal"))
        {
            yield return f;
        }

        yield return Until(() => SawSince("[camera] story shot in field"), "field's story shot");
        foreach (var f in Shown(30))
        {
            yield return f;
        }

        yield return Until(() => SawSince("[camera] back to the main camera"), "end of the story shot");

        Begin(4);
        var targetId = 0;
        SceneObject? bot = null;
        yield return Until(() => (bot = NearestBot(out targetId)) is not null, "bot in the field");
        foreach (var f in TapUntil(() => bot is null || bot.IsDestroyed ? null : TurnAndPoint(bot.Transform.Position + new Vector3(0, 1f, 0)), () => SawSince($"[fight] {PlayerName} goes after"), "chase of a bot"))
        {
            yield return f;
        }

        yield return Until(() => SawSince($"[fight] {PlayerName} hits "), "strike of the player");
        foreach (var f in Shown(12))
        {
            yield return f;
        }

        Begin(5);
        yield return Until(() => Saw($"[fight] {PlayerName} defeated "), "bot falling to the player");
        foreach (var f in Shown(8))
        {
            yield return f;
        }

        Begin(6);
        TapUi(UiRoot.Current?.GetChild("chatButton"));
        yield return Until(() => ChatWindow is { IsShowing: true }, "chat window");
        yield return 10;
        var pane = ChatWindow!.ContentPane!;
        TapUi(pane.GetChild("input"));
        yield return 2;
        Device.Type(ChatLine);
        yield return 2;
        Press(KeyCode.Return);
        yield return Until(() => SawSince($"[chat] {PlayerName}: {ChatLine}"), "chat line back from the server");
        foreach (var f in Shown())
        {
            yield return f;
        }

        Begin(7);
        var voice = pane.GetChild("voiceBtn");
        Device.TouchDown(TapFinger, ScreenOf(voice));
        yield return 60;
        Device.TouchUp(TapFinger);
        yield return Until(
            () => SawSince($"[chat] voice message from {PlayerName}"),
            "voice message back from the server",
            () => SawSince("[chat] voice message not sent") ? "the game says the voice message was not sent (the voice server did not answer)" : null);
        foreach (var f in Shown(10))
        {
            yield return f;
        }

        TapUi(pane.GetChild("closeBtn"));
        yield return 10;

        Begin(8);
        TapUi(ToolBar?.GetChild("setBtn"));
        yield return Until(() => SawSince("[tools] settings window open") && SettingsWindow is { IsShowing: true }, "settings window");
        yield return 10;
        var settings = SettingsWindow!.ContentPane!;
        var music = settings.GetChild("music");
        if (music is UiButton { Selected: false })
        {
            // An earlier run left the music off in the stored settings: switch it on first so the step still switches it off.
            TapUi(music);
            yield return Until(() => music is UiButton { Selected: true }, "music switched back on");
            yield return 10;
        }

        TapUi(music);
        yield return Until(() => SawSince(" off (Tarnveil_BackSound)"), "music switched off");
        foreach (var f in Shown(3))
        {
            yield return f;
        }

        TapUi(settings.GetChild("closeBtn"));
        yield return 10;

        Begin(9);
        var console = SceneObject.Find("GameManager")?.GetComponent<MyDebugger>();
        if (console is null)
        {
            Fail("the shell has no log console");
            yield break;
        }

        if (!console.Shown)
        {
            Press(KeyCode.F12);
            yield return 2;
        }

        // The collapsed console is the small box at the top left; a click opens it.
        var box = console.WindowRect;
        Device.MousePosition = new Vector2(box.X + (box.Width / 2), Screen.Height - (box.Y + (box.Height / 2)));
        Device.SetMouseButton(0, true);
        yield return 2;
        Device.SetMouseButton(0, false);
        yield return Until(() => console.Expanded, "log console opened");

        // Then its system page, whose labels are the console's Chinese ones.
        yield return Until(() => console.TabRect(DebugType.System).Width > 0, "the console's page tabs");
        var tab = console.TabRect(DebugType.System);
        Device.MousePosition = new Vector2(tab.X + (tab.Width / 2), Screen.Height - (tab.Y + (tab.Height / 2)));
        Device.SetMouseButton(0, true);
        yield return 2;
        Device.SetMouseButton(0, false);
        yield return Until(() => console.Page == DebugType.System, "the console's system page");
        foreach (var f in Shown(5))
        {
            yield return f;
        }
    }

    // ---- steps and waits ----

    private void Begin(int step)
    {
        Step = Steps[step];
        lock (gate)
        {
            markLine = lines.Count;
        }

        Log.Info($"journey: step {step + 1} \"{Step}\"");
    }

    /// <summary>The step is through: after a few frames for the picture to settle, it is shown and counted.</summary>
    private IEnumerable<int> Shown(int settle = 2)
    {
        yield return settle;
        passed.Add(Step);
        Log.Info($"journey: step {passed.Count} \"{Step}\" passed");
        StepShown?.Invoke(passed.Count, Step);
        yield return 1;
    }

    /// <summary>Waits for `condition`; `givenUp` names what the game showed instead when it gave up on it.</summary>
    private int Until(Func<bool> condition, string what, Func<string?>? givenUp = null)
    {
        until = condition;
        untilGivenUp = givenUp;
        untilLeft = StepBudget;
        untilWhat = what;
        return 0;
    }

    /// <summary>A "[move] … walks to x,z" of the player since the step began, ending within <paramref name="within"/> of <paramref name="near"/>.</summary>
    private bool SawWalkNear(Vector3 near, float within)
    {
        var prefix = $"[move] {PlayerName} walks to ";
        lock (gate)
        {
            for (var i = markLine; i < lines.Count; i++)
            {
                var at = lines[i].IndexOf(prefix, StringComparison.Ordinal);
                if (at < 0)
                {
                    continue;
                }

                var xz = lines[i][(at + prefix.Length)..].Split(',', ':');
                if (xz.Length >= 2
                    && float.TryParse(xz[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x)
                    && float.TryParse(xz[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var z)
                    && Vector2.Distance(new Vector2(x, z), new Vector2(near.X, near.Z)) <= within)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool SawSince(string text)
    {
        lock (gate)
        {
            for (var i = markLine; i < lines.Count; i++)
            {
                if (lines[i].Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool Saw(string text)
    {
        lock (gate)
        {
            return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    // ---- what the player sees ----

    private static UiComponent? LoginScreen => Named<UiComponent>("LoginScreen");

    private static UiComponent? Hud => Named<UiComponent>("hud");

    private static UiWindow? ChatWindow => Named<UiWindow>("chatWindow");

    /// <summary>The level's tool bar (character and settings buttons).</summary>
    private static UiComponent? ToolBar =>
        UiRoot.Current?.Children.OfType<UiComponent>().FirstOrDefault(c => !c.IsDisposed && c.GetChild("setBtn") is not null);

    private static UiWindow? SettingsWindow =>
        UiRoot.Current?.Children.OfType<UiWindow>().FirstOrDefault(w => !w.IsDisposed && w.ContentPane?.GetChild("music") is not null && w.ContentPane.GetChild("effects") is not null);

    private static IEnumerable<DialogWindow> Dialogs =>
        UiRoot.Current?.Children.OfType<DialogWindow>().Where(d => !d.IsDisposed) ?? [];

    private static T? Named<T>(string name)
        where T : UiObject =>
        UiRoot.Current?.Children.OfType<T>().FirstOrDefault(c => c.Name == name && !c.IsDisposed);

    private static MoveCtrl? Player
    {
        get
        {
            var scripts = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Scripts;
            return scripts?.DoString("return require('Logic.DemoActors').player", "journey")[0] as MoveCtrl;
        }
    }

    /// <summary>The living bot nearest to the player, as the scripts see it.</summary>
    /// <summary>
    /// The point, unless a tap there would land on another actor first (a bot walking past the
    /// guard would take the tap and start a chase); then null, and the tap waits.
    /// </summary>
    private static Vector2? Unblocked(Vector2? point, SceneObject target)
    {
        if (point is not { } p || MainCamera.camera is not { } camera || !PhysicsQueries.ScreenCast(camera, p, out var hit))
        {
            return point;
        }

        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == target)
            {
                return point;
            }
        }

        return hit.SceneObject.Layer == Layers.NameToLayer("actor") ? null : point;
    }

    private static SceneObject? NearestBot(out int id)
    {
        id = 0;
        var scripts = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Scripts;
        var result = scripts?.DoString("local a = require('Logic.DemoActors'); local id = a.Nearest(); return id, id and a.bots[id]", "journey");
        if (result is not { Length: >= 2 } || result[1] is not MoveCtrl ctrl)
        {
            return null;
        }

        id = Convert.ToInt32(result[0]);
        return ctrl.SceneObject;
    }

    // ---- hands ----

    /// <summary>Bottom-left screen pixels of a UI object's middle, as the engine's touches are given.</summary>
    private static Vector2 ScreenOf(UiObject? target)
    {
        if (target is null || UiRoot.Current is not { } root)
        {
            return new Vector2(-1, -1);
        }

        var p = target.LocalToGlobal(new Vector2(target.Width / 2, target.Height / 2)) * root.ContentScaleFactor;
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    private void TapUi(UiObject? target)
    {
        if (target is null)
        {
            Log.Warning($"journey: nothing to tap in step \"{Step}\"");
            return;
        }

        TapAt(ScreenOf(target));
    }

    private void TapAt(Vector2 screen)
    {
        Device.TouchDown(TapFinger, screen);
        pendingUp = true;
        pressTick = ticks;
    }

    private bool pendingUp;

    private void Press(KeyCode key)
    {
        Device.SetKey(key, true);
        pendingKey = key;
        pressTick = ticks;
    }

    private KeyCode? pendingKey;

    /// <summary>Lets go of what the last frame pressed (a tap or a key lasts one frame).</summary>
    private void Release()
    {
        pressTick = -1;
        if (pendingUp)
        {
            Device.TouchUp(TapFinger);
            pendingUp = false;
        }

        if (pendingKey is { } key)
        {
            Device.SetKey(key, false);
            pendingKey = null;
        }
    }

    /// <summary>Where a world point shows on the screen (bottom-left pixels), or null when it is not in view.</summary>
    private static Vector2? WorldPoint(Vector3 world)
    {
        if (MainCamera.camera is not { } camera)
        {
            return null;
        }

        var p = camera.WorldToScreenPoint(world);
        var inView = p.Z is not 0 && p.X > 20 && p.X < Screen.Width - 20 && p.Y > 20 && p.Y < Screen.Height - 20
            && Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward) > 0;
        return inView ? new Vector2(p.X, p.Y) : null;
    }

    /// <summary>The screen point of `world` once the camera faces it; till then a drag on the pad turns the camera.</summary>
    private Vector2? TurnAndPoint(Vector3 world)
    {
        var seen = WorldPoint(world);
        var off = seen is { } s ? Math.Abs(s.X - (Screen.Width / 2f)) / Screen.Width : 1f;
        if (seen is not null && off < 0.3f)
        {
            return seen;
        }

        turnRequest = world;
        return null;
    }

    private Vector3? turnRequest;

    /// <summary>
    /// Taps the point `aim` gives until `done` holds; while `aim` has no point yet (the camera has to
    /// turn first) the camera is turned by a drag on the touch pad.
    /// </summary>
    private IEnumerable<int> TapUntil(Func<Vector2?> aim, Func<bool> done, string what)
    {
        for (var tries = 0; tries < 40; tries++)
        {
            if (done())
            {
                yield break;
            }

            turnRequest = null;
            if (aim() is { } point)
            {
                TapAt(point);
                yield return 1;
                Release();
                for (var i = 0; i < 20 && !done(); i++)
                {
                    yield return 1;
                }

                continue;
            }

            if (turnRequest is { } toward)
            {
                foreach (var f in TurnCamera(toward))
                {
                    yield return f;
                }
            }
            else
            {
                yield return 10;
            }
        }

        yield return Until(done, what);
    }

    /// <summary>A drag across the middle of the screen that turns the camera towards `world`.</summary>
    private IEnumerable<int> TurnCamera(Vector3 world)
    {
        var rig = MainCamera.inst;
        var player = Player;
        if (rig is null || player is null)
        {
            yield return 5;
            yield break;
        }

        var start = new Vector2(Screen.Width / 2f, Screen.Height * 0.45f);
        var at = start;
        Device.TouchDown(DragFinger, at);
        yield return 1;
        var lastError = float.MaxValue;
        for (var i = 0; i < 30; i++)
        {
            var error = YawError(rig.Transform.Forward, world - player.Transform.Position);
            if (Math.Abs(error) < 8)
            {
                break;
            }

            // A turn that made it worse went the wrong way round.
            if (Math.Abs(error) > lastError + 1)
            {
                turnSign = -turnSign;
            }

            lastError = Math.Abs(error);
            var pixels = Math.Clamp(error / DegreesPerPixel * turnSign, -60, 60);
            at += new Vector2(pixels, 0);
            if (at.X < 40 || at.X > Screen.Width - 40)
            {
                Device.TouchUp(DragFinger);
                yield return 1;
                at = start;
                Device.TouchDown(DragFinger, at);
                yield return 1;
                continue;
            }

            Device.TouchMove(DragFinger, at);
            yield return 1;
        }

        // Held past a tap's length, so the pad does not take the drag for a tap.
        yield return 12;
        Device.TouchUp(DragFinger);
        yield return 2;
    }

    private static float YawError(Vector3 forward, Vector3 toward)
    {
        var have = FloatMath.Atan2(forward.X, forward.Z);
        var want = FloatMath.Atan2(toward.X, toward.Z);
        var d = (want - have) * 180f / FloatMath.PI;
        while (d > 180)
        {
            d -= 360;
        }

        while (d < -180)
        {
            d += 360;
        }

        return d;
    }

    /// <summary>Walks near `world`: the camera turns to it and the ground beside it is tapped, until the player stands there.</summary>
    private IEnumerable<int> WalkNear(Vector3 world, float within)
    {
        bool Near() => Player is { } p && Vector2.Distance(new Vector2(p.Transform.Position.X, p.Transform.Position.Z), new Vector2(world.X, world.Z)) < within;

        for (var tries = 0; tries < 8 && !Near(); tries++)
        {
            // Beside the goal as the camera sees it, so the player does not stand in front of it.
            var side = MainCamera.camera?.Transform.Right ?? Vector3.UnitX;
            side.Y = 0;
            side = side.LengthSquared() > 0.01f ? Vector3.Normalize(side) : Vector3.UnitX;
            var from = Player?.Transform.Position ?? world;
            var ground = world + (side * (Vector3.Dot(from - world, side) >= 0 ? 1 : -1) * (within * 0.7f));
            foreach (var f in TapUntil(() => TurnAndPoint(ground), () => SawSince($"[move] {PlayerName} walks to"), "walk"))
            {
                yield return f;
            }

            lock (gate)
            {
                markLine = lines.Count;
            }

            for (var i = 0; i < 600 && !Near() && !SawSince(" stopped at "); i++)
            {
                yield return 1;
            }
        }

        yield return Until(Near, "player beside the goal");
    }
}
