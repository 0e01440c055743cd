using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>A named GLSL program with one or more passes; found by name through <see cref="Find"/>.</summary>
public sealed class Shader : GraphicsResource
{
    public Shader(string name, IReadOnlyList<ShaderPass> passes)
        : base(name)
    {
        // A copy of our own: the count is read for every draw.
        ShaderPass[] own = passes.Count > 0 ? [.. passes] : [new ShaderPass(null, null)];
        Passes = own;
        PassCount = own.Length;
    }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount { get; }

    private int keepsPlacement;

    /// <summary>
    /// True when every pass places vertices where the mesh and its model matrix put them (our mesh
    /// vertex stage or the device's default); a stage of its own may move them anywhere.
    /// </summary>
    internal bool KeepsVertexPlacement
    {
        get
        {
            if (keepsPlacement == 0)
            {
                keepsPlacement = CheckPlacement() ? 1 : 2;
            }

            return keepsPlacement == 1;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CheckPlacement()
    {
        var keeps = true;
        var ours = BuiltinShaders.MeshVertex.AsSpan().Trim();
        foreach (var pass in Passes)
        {
            keeps &= pass.Vertex is null || pass.Vertex.AsSpan().Trim().SequenceEqual(ours);
        }

        return keeps;
    }

    /// <summary>Values every draw sees unless the material sets its own (fog colours and the like).</summary>
    public static ShaderProperties Globals { get; } = new();

    /// <summary>True when the current device can compile and run every pass.</summary>
    public bool IsSupported => !IsReleased && Graphics.Device.IsShaderSupported(this);

    /// <summary>The shader registered under this name, or null.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Find(name);

    /// <summary>
    /// Reads our shader text: passes split by a line "#pass"; inside a pass a line "#vertex" or
    /// "#fragment" starts that stage. Text with no markers at all is one fragment stage.
    /// </summary>
    public static Shader Parse(string name, string source)
    {
        var passes = new List<ShaderPass>();
        string? vertex = null;
        string? fragment = null;
        var current = new System.Text.StringBuilder();
        var stage = 0; // 0 none yet, 1 vertex, 2 fragment
        var sawMarker = false;

        void FlushStage()
        {
            var text = current.ToString();
            if (stage == 1)
            {
                vertex = text;
            }
            else if (stage == 2)
            {
                fragment = text;
            }

            current.Clear();
        }

        void FlushPass()
        {
            FlushStage();
            if (vertex is not null || fragment is not null)
            {
                passes.Add(new ShaderPass(vertex, fragment));
            }

            vertex = null;
            fragment = null;
            stage = 0;
        }

        var lines = source.Replace("\r\n", "\n").Split('\n');
        var lineCount = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        foreach (var raw in lines.Take(lineCount))
        {
            var line = raw.Trim();
            if (line == "#pass" || line.StartsWith("#pass ", StringComparison.Ordinal))
            {
                sawMarker = true;
                FlushPass();
                continue;
            }

            if (line == "#vertex" || line == "#fragment")
            {
                sawMarker = true;
                FlushStage();
                stage = line == "#vertex" ? 1 : 2;
                continue;
            }

            current.Append(raw).Append('\n');
        }

        if (!sawMarker)
        {
            return new Shader(name, [new ShaderPass(null, source)]);
        }

        FlushPass();
        return new Shader(name, passes);
    }

    public static void SetGlobalFloat(string name, float value) => Globals.Set(name, ShaderValue.Of(value));

    public static void SetGlobalVector(string name, Vector4 value) => Globals.Set(name, ShaderValue.Of(value));

    public static void SetGlobalColor(string name, Color value) => Globals.Set(name, ShaderValue.Of(value));

    public static void SetGlobalTexture(string name, Texture? value) => Globals.Set(name, ShaderValue.Of(value));

    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(name);

    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);
}
