/*
 * Feeds known test images and a small test scene through the screen effects, reads the pixels back
 * and prints the numbers without judging them, so the reader or caller compares them. The first
 * half calls each effect directly: Run clears the shared dest target, applies the effect and
 * returns the bytes, which MaxDiff or Regions reduce to a few figures. The second half renders
 * cubes through a camera and samples the screen at their projected centres. Blits, renders and
 * readbacks all sit between BeginFrame and EndFrame. Settings are changed in place, so each check
 * inherits what earlier ones left set.
 */
using System.Globalization;
using System.Numerics;
using Tarnveil;
using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;

// Renders the screen effects through the real backend and prints one "name value..." line per check.
// Usage: Tarnveil.EffectsProbe SHADER_FOLDER|--no-shaders, or --fight OUT.png UI_FOLDER for a frame of a fight.
if (args is ["--fight", var shot, var uiFolder])
{
    return FightShot.Run(shot, uiFolder);
}

const int Size = 128;
var shaderFolder = args.Length > 0 ? args[0] : "--no-shaders";
using var backend = RaylibBackend.Start(Size, Size, "effects probe");
using var host = new EngineHost();
WorldComponents.Register();
if (shaderFolder != "--no-shaders")
{
    Console.WriteLine($"shaders {ShaderLibrary.LoadFolder(shaderFolder)}");
}

// A shader that does not compile must leave the image alone too.
ShaderLibrary.Register("Probe/Broken", "#version 330\nvoid main() { this is not glsl }\n");

var device = backend.Graphics;
device.BeginFrame();
var cam = new SceneObject("probe camera");

// Every channel value 0..255 appears: red across, green down, blue by quadrant.
var ramp = new Texture2D(Size, Size, "ramp");
// Red and green step by two, from 0 to 254. Blue is constant within a quadrant: 17, 81, 145 or
// 209. For example x = 100, y = 64 gives red 200, green 128 and blue 128 + 64 + 17 = 209.
for (var y = 0; y < Size; y++)
{
    for (var x = 0; x < Size; x++)
    {
        ramp.SetPixel(x, y, Color.FromBytes((byte)(x * 2), (byte)(y * 2), (byte)((x / 64 * 128) + (y / 64 * 64) + 17), 255));
    }
}

ramp.Apply();
var source = new RenderTexture(Size, Size, 0);
var dest = new RenderTexture(Size, Size, 0);
Graphics.Blit(ramp, source);
// The baseline is read back from the render texture, not taken from the ramp, so the upload and
// first blit are already in it and later differences come from the effect passes.
var input = device.ReadPixels(source, 0, 0, Size, Size);

// Invariant culture keeps the printed numbers the same whatever the machine's locale.
void Report(string name, params object[] values) =>
    Console.WriteLine(name + " " + string.Join(' ', values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))));

// Largest difference of a single colour byte; every fourth byte is alpha and is skipped. Zero
// means the colours are identical. Array b must be at least as long as a.
int MaxDiff(byte[] a, byte[] b)
{
    var worst = 0;
    for (var i = 0; i < a.Length; i++)
    {
        if (i % 4 != 3)
        {
            worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        }
    }

    return worst;
}

byte[] Run(IImageEffect effect, RenderTexture from)
{
    // Black goes in first because dest is reused: an effect that draws nothing then reads back as
    // black, not as the previous check's result.
    Graphics.Blit(Texture2DOf(Color.Black), dest);
    effect.OnRenderImage(from, dest);
    return device.ReadPixels(dest, 0, 0, Size, Size);
}

Texture2D Texture2DOf(Color c)
{
    var t = new Texture2D(1, 1, "solid");
    t.Fill(c);
    t.Apply();
    return t;
}

// Colour grading: neutral, exposure 1 on mid-grey.
var grading = cam.AddComponent<ColorGrading>();
Report("grading-neutral", MaxDiff(input, Run(grading, source)));
var grey = new RenderTexture(Size, Size, 0);
Graphics.Blit(Texture2DOf(Color.FromBytes(118, 118, 118, 255)), grey);
grading.exposure = 1;
var lit = Run(grading, grey);
Report("grading-exposure1", lit[0], lit[1], lit[2]);
// Exposure returns to 0 before temperature is tried, and temperature before saturation, so each
// line measures one setting.
grading.exposure = 0;
grading.temperature = 50;
var warm = Run(grading, grey);
Report("grading-warm", warm[0], warm[1], warm[2]);
grading.temperature = 0;
grading.saturation = 0;
var grey2 = Run(grading, source);
// Byte offset of column 100, row 64: (64 * 128 + 100) * 4 = 33168. The ramp is strongly coloured
// there, so lost saturation shows as the three channels drawing together.
var mid = ((64 * Size) + 100) * 4;
Report("grading-desaturated", grey2[mid], grey2[mid + 1], grey2[mid + 2]);
grading.Enabled = false;

// Radial blurs on a checkerboard: centre sharp, edges smeared.
var checker = new Texture2D(Size, Size, "checker");
for (var y = 0; y < Size; y++)
{
    for (var x = 0; x < Size; x++)
    {
        // Cells are two pixels wide, fine enough that even a small smear changes the values.
        checker.SetPixel(x, y, ((x / 2) + (y / 2)) % 2 == 0 ? Color.White : Color.Black);
    }
}

checker.Apply();
var checkerRt = new RenderTexture(Size, Size, 0);
Graphics.Blit(checker, checkerRt);
var checkerPx = device.ReadPixels(checkerRt, 0, 0, Size, Size);

(int Centre, int Edge) Regions(byte[] a, byte[] b)
{
    int Mean(int x0, int y0, int w)
    {
        long sum = 0;
        for (var y = y0; y < y0 + w; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = ((y * Size) + x) * 4;
                sum += Math.Abs(a[i] - b[i]);
            }
        }

        return (int)(sum / (w * w));
    }

    return (Mean((Size / 2) - 4, (Size / 2) - 4, 8), Mean(2, 2, 12));
}

var radial = cam.AddComponent<RadialBlurEffect>();
radial.shader = Shader.Find("Hidden/PostEffect/RadialBlur");
var r2 = Regions(checkerPx, Run(radial, checkerRt));
Report("radial-two-pass", r2.Centre, r2.Edge);
var radial1 = cam.AddComponent<RadialBlurEffect1>();
radial1.shader = Shader.Find("Hidden/PostEffect/RadialBlur1");
radial1.blurCenterSize = 0.1f;
var r1 = Regions(checkerPx, Run(radial1, checkerRt));
Report("radial-one-pass", r1.Centre, r1.Edge);
var blur = cam.AddComponent<BlurEffect>();
blur.blurSize = 2;
var rb = Regions(checkerPx, Run(blur, checkerRt));
Report("screen-blur", rb.Centre, rb.Edge);

// Broken shader: passes through.
var broken = cam.AddComponent<RadialBlurEffect1>();
broken.shader = Shader.Find("Probe/Broken");
// A pass-through prints 0, while an image left black would show the full difference at the white
// cells.
Report("broken-shader", MaxDiff(checkerPx, Run(broken, checkerRt)));

// Fog: a near and a far cube in front of a camera, scene fog from 4 to 20.
device.EndFrame();
var settings = RenderSettings.Active!;
settings.Fog = true;
settings.FogColor = new Color(1, 0, 0, 1);
settings.FogStartDistance = 4;
settings.FogEndDistance = 20;
var eye = new SceneObject("eye");
var view = eye.AddComponent<Camera>();
view.BackgroundColor = Color.Black;
view.ClearFlags = CameraClearFlags.SolidColor;
view.FieldOfView = 60;
// At z 3 this cube lies before the fog start of 4; the other, at z 19, lies just short of the end
// at 20. The pair samples both ends of the range.
Cube("near", new Vector3(-0.6f, 0, 3), 0.8f);
Cube("far", new Vector3(4, 0, 19), 5f);
using var pipeline = new RenderPipeline(host);
device.BeginFrame();
RenderPipeline.RenderCamera(view, device);
var screen = device.ReadPixels(null, 0, 0, Size, Size);
device.EndFrame();
// Colour bytes of one pixel, without alpha. Both coordinates must be within 0..127: x = 130 in row
// 0 would silently read x = 2 of row 1.
int[] At(byte[] px, int x, int y)
{
    var i = ((y * Size) + x) * 4;
    return [px[i], px[i + 1], px[i + 2]];
}

var near = view.WorldToScreenPoint(new Vector3(-0.6f, 0, 3));
var far = view.WorldToScreenPoint(new Vector3(4, 0, 19));
// Screen points count y upwards and the pixel rows count downwards, hence Size - 1 - y. The cast
// spreads the three channels into separate values; a bare int[] would arrive as one object and
// print its type name.
Report("fog-near", At(screen, (int)near.X, Size - 1 - (int)near.Y).Cast<object>().ToArray());
Report("fog-far", At(screen, (int)far.X, Size - 1 - (int)far.Y).Cast<object>().ToArray());
// Height fog: a cube below the fog top takes its colour, one above keeps its own.
settings.Fog = false;
Cube("low", new Vector3(-1.5f, -3f, 8), 1.5f);
Cube("high", new Vector3(1.5f, 1.5f, 8), 1.5f);
var fog = new SceneObject("fog").AddComponent<HeightFog>();
fog.m_fogHeightColor = new Color(0, 0, 1, 1);
fog.m_fogDistanceBottom = -3;
fog.m_fogDistanceTop = 0;
host.Step(1, 1f / 60f);
device.BeginFrame();
RenderPipeline.RenderCamera(view, device);
screen = device.ReadPixels(null, 0, 0, Size, Size);
device.EndFrame();
var low = view.WorldToScreenPoint(new Vector3(-1.5f, -3f, 8));
var high = view.WorldToScreenPoint(new Vector3(1.5f, 1.5f, 8));
Report("height-fog-low", At(screen, (int)low.X, Size - 1 - (int)low.Y).Cast<object>().ToArray());
Report("height-fog-high", At(screen, (int)high.X, Size - 1 - (int)high.Y).Cast<object>().ToArray());
Console.WriteLine("done");
return 0;

static void Cube(string name, Vector3 at, float size)
{
    var o = new SceneObject(name);
    o.Transform.Position = at;
    o.Transform.LocalScale = new Vector3(size);
    o.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
    var material = new Material(Shader.Find("Diffuse"));
    material.Color = Color.White;
    o.AddComponent<MeshRenderer>().SharedMaterial = material;
}
