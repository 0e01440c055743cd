/*
 * Checks shader text parsing, loading shaders from a folder, PNG round trips, triangle filtering
 * in meshes and reading pixels back from a render target. The tests call the engine types
 * directly, without an EngineHost. Where bad input has to be reported, a LogRecorder is opened
 * before the call and searched afterwards. The pixel test changes the static Graphics.Device and
 * RenderTexture.Active, so it resets both to null in a finally block.
 */
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Rendering;

public class ResourceTests
{
    [Fact]
    public void ShaderTextSplitsIntoPassesAndStages()
    {
        // A stage's text starts on the line after its marker and keeps its newline, so V0 comes
        // back as "V0\n". The second pass has no vertex marker, and its Vertex is null rather than
        // empty.
        var s = Shader.Parse("T", "#pass\n#vertex\nV0\n#fragment\nF0\n#pass two\n#fragment\nF1\n");
        Assert.Equal(2, s.PassCount);
        Assert.Equal("V0\n", s.Passes[0].Vertex);
        Assert.Equal("F0\n", s.Passes[0].Fragment);
        Assert.Null(s.Passes[1].Vertex);
        Assert.Equal("F1\n", s.Passes[1].Fragment);

        // Text without markers becomes one pass with the whole text as its fragment stage.
        var plain = Shader.Parse("P", "void main() {}");
        Assert.Equal(new ShaderPass(null, "void main() {}"), Assert.Single(plain.Passes));
    }

    [Fact]
    public void ShadersLoadFromAFolderByRelativeName()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-shaders-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Hidden", "PostEffect"));
            File.WriteAllText(Path.Combine(dir.FullName, "Hidden", "PostEffect", "Grade.glsl"), "#fragment\nX\n");
            Assert.Equal(1, ShaderLibrary.LoadFolder(dir.FullName));
            // The name is the path below the loaded folder, with forward slashes and no extension.
            Assert.Equal("X\n", Shader.Find("Hidden/PostEffect/Grade")!.Passes[0].Fragment);
            Assert.NotNull(Shader.Find("Diffuse"));
            Assert.Null(Shader.Find("Missing/Shader"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TexturePngRoundTripsAndBadBytesAreRefusedWithALogLine()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var png = tex.EncodeToPng();

        var back = Texture2D.FromImageBytes(png, "round")!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        // Half alpha is 127.5 on the byte scale and comes back as 128.
        Assert.Equal(128, back.GetPixel(2, 1).ToBytes().A);

        using var log = new LogRecorder();
        Assert.Null(Texture2D.FromImageBytes([1, 2, 3, 4], "icons/bad.png"));
        Assert.True(log.Contains(LogLevel.Warning, "icons/bad.png"));
        // A refused image must leave the version as it was.
        var version = back.Version;
        Assert.False(back.LoadImage([], "empty.png"));
        Assert.Equal(version, back.Version);
    }

    [Fact]
    public void MeshDropsTrianglesThatPointOutsideItsVertices()
    {
        var mesh = PrimitiveMeshes.Quad();
        using var log = new LogRecorder();
        // Of the eight indices, 0, 1, 2 is kept, 0, 2, 9 is dropped because 9 is outside the
        // vertices, and 3, 1 is too short to be a triangle.
        mesh.SetTriangles([0, 1, 2, 0, 2, 9, 3, 1], 1);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(1));
        Assert.Equal(2, mesh.SubmeshCount);
        Assert.True(log.Contains(LogLevel.Warning, "Quad"));
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), mesh.Bounds.Size);
    }

    [Fact]
    public void ReadPixelsCopiesTheActiveTargetIntoTheTextureAndSkipsWhatFallsOutside()
    {
        var device = new NullGraphicsDevice { ReadBackColor = Color.Green };
        Graphics.Device = device;
        try
        {
            RenderTexture.Active = new RenderTexture(8, 8);
            var tex = new Texture2D(4, 4);
            tex.Fill(Color.Red);
            // An 8x8 block placed at (2, 1) in a 4x4 texture covers only x 2 to 3 and y 1 to 3, so
            // (1, 3) and (3, 0) stay red.
            tex.ReadPixels(0, 0, 8, 8, 2, 1);
            Assert.Equal(Color.Red, tex.GetPixel(1, 3));
            Assert.Equal(Color.Red, tex.GetPixel(3, 0));
            Assert.Equal(Color.Green, tex.GetPixel(2, 1));
            Assert.Equal(Color.Green, tex.GetPixel(3, 3));
        }
        finally
        {
            RenderTexture.Active = null;
            Graphics.Device = null!;
        }
    }
}
