using System.Globalization;
using System.Numerics;
using Pool;
using Tarnveil;
using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;
using Tarnveil.UI;

/// <summary>
/// A frame of a fight in a window: a bot struck on its chest bone (a bright spark effect from a
/// pool) with a damage number rising over it, written to a PNG; prints where the number and the
/// spark are on screen and what colours lie there.
/// </summary>
internal static class FightShot
{
    public const int Width = 640;
    public const int Height = 360;

    public static int Run(string png, string contentUi)
    {
        using var backend = RaylibBackend.Start(Width, Height, "fight shot");
        var time = new ManualTimeSource();
        using var host = new EngineHost(time);
        WorldComponents.Register();
        using var pipeline = new RenderPipeline(host);
        using var fonts = new FontSystem();
        using var uiRenderer = new UiDrawListRenderer(backend.Graphics, fonts);
        using var ui = new UiBridge(host, pipeline, fonts, uiRenderer);
        _ = new UiRoot(fonts, Width, Height);
        if (UiPackage.AddPackage("UI/EmitNumbers", path => Read(contentUi, path)) is null)
        {
            Console.WriteLine("no EmitNumbers package");
            return 2;
        }

        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 2, -8);
        var cam = eye.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.2f, 1f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.FieldOfView = 50;

        // The bot: a grey body with a chest bone in front of it.
        var bot = new SceneObject("bot");
        bot.Transform.Position = new Vector3(0, 0, 0);
        var body = new SceneObject("body");
        body.Transform.SetParent(bot.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.Transform.LocalScale = new Vector3(1, 2, 1);
        body.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.45f, 0.45f, 0.45f, 1f) };
        var chest = new SceneObject("Chest");
        chest.Transform.SetParent(bot.Transform, false);
        chest.Transform.LocalPosition = new Vector3(0, 1.3f, -0.7f);

        // The hit effect: a pooled burst of bright yellow particles.
        var spark = new SceneObject("HitSpark");
        spark.SetActive(false);
        spark.AddComponent<EffectCtrl>();
        var ps = spark.AddComponent<ParticleSystem>();
        ps.Duration = 0.5f;
        ps.Looping = false;
        ps.StartLifetime = 0.6f;
        ps.StartSpeed = 0.6f;
        ps.StartSize = 0.35f;
        ps.StartColor = new Color(1f, 0.9f, 0.2f, 1f);
        ps.GravityScale = 0f;
        ps.Bursts = [new ParticleBurst(0f, 40)];
        ps.Seed = 7;
        ps.SharedMaterial = new Material(Shader.Find("Particles/Additive")!) { Blend = MaterialBlend.Additive, RenderQueue = 3000 };
        PoolManager.AddPool("fx", spark, 1, 4);

        void Frame()
        {
            time.Advance(1f / 30f);
            host.RunFrame();
        }

        Frame();
        var fx = ActorUtils.PlayEffectOnBone(bot, "Chest", PoolManager.Get("fx", true), 1f, 1, -1f, true);
        EmitManager.inst.Emit(bot.Transform, -1234, 2, "ui://EmitNumbers/hurt", string.Empty);
        var number = EmitManager.inst.view.Children.Count > 0 ? EmitManager.inst.view.Children[^1] : null;
        for (var i = 0; i < 4; i++)
        {
            Frame();
        }

        byte[]? pixels = null;
        pipeline.BeforePresent.Add(() =>
        {
            pixels = backend.Graphics.ReadPixels(null, 0, 0, Width, Height);
            ScreenshotWriter.SavePng(png);
        });
        Frame();
        if (pixels is null || fx is null || number is null)
        {
            Console.WriteLine($"nothing to show (effect {fx is not null}, number {number is not null})");
            return 3;
        }

        // Where things are: the number's box in UI units (the root is the screen here), the chest on screen.
        var box = number.LocalToGlobal(Vector2.Zero);
        var chestOnScreen = cam.WorldToScreenPoint(chest.Transform.Position);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"number-box {(int)box.X} {(int)box.Y} {(int)(number.Width * number.ScaleX)} {(int)(number.Height * number.ScaleY)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"chest-at {(int)chestOnScreen.X} {Height - 1 - (int)chestOnScreen.Y}"));
        Console.WriteLine($"number-red {CountRed(pixels, (int)box.X, (int)box.Y, (int)(number.Width * number.ScaleX), (int)(number.Height * number.ScaleY))}");
        Console.WriteLine($"spark-bright {CountBright(pixels, (int)chestOnScreen.X - 40, Height - 1 - (int)chestOnScreen.Y - 40, 80, 80)}");
        Console.WriteLine("done");
        return 0;
    }

    private static byte[]? Read(string folder, string path)
    {
        var file = Path.Combine(folder, path.StartsWith("UI/", StringComparison.Ordinal) ? path[3..] : path);
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    // Strongly red pixels (the damage digits) in a box; the body is grey and the sky blue.
    private static int CountRed(byte[] px, int x0, int y0, int w, int h) => Count(px, x0, y0, w, h, (r, g, b) => r > 150 && r > g + 60 && r > b + 60);

    // The additive spark burns towards white-yellow, far brighter than the grey body.
    private static int CountBright(byte[] px, int x0, int y0, int w, int h) => Count(px, x0, y0, w, h, (r, g, b) => r > 200 && g > 180);

    private static int Count(byte[] px, int x0, int y0, int w, int h, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var i = ((y * Width) + x) * 4;
                if (match(px[i], px[i + 1], px[i + 2]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
