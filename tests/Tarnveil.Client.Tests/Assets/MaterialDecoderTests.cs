/*
 * Feeds small JSON materials to the decoder and checks the values read, the defaults that the
 * shader name brings, and the log lines for entries it cannot use.
 */
using System.Numerics;
using System.Text;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

public sealed class MaterialDecoderTests : HostFixture
{
    private static Material Decode(string json) =>
        MaterialDecoder.Decode(new AssetData("mat/test", "Test.material.json", AssetKind.Material, Encoding.UTF8.GetBytes(json)))!;

    [Fact]
    public void Named_properties_texture_placement_blend_and_queue_are_read_and_bad_values_are_named_and_skipped()
    {
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        Log.AddListener(Listen);
        try
        {
            var m = Decode("""
                { "shader": "Tarnveil/Character", "textureScale": [2, 3], "textureOffset": [0.5, 0],
                  "properties": { "_HeightColor": "#ff000080", "_Glow": 0.25, "_Wind": [1, 2, 3, 4], "_Bad": true },
                  "queue": "late" }
                """);
            // The last two hex digits are the alpha: 80 is 128, so alpha is 128 / 255, about 0.5.
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.GetColor("_HeightColor"));
            Assert.Equal(0.25f, m.GetFloat("_Glow"));
            Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
            Assert.Equal(new Vector2(2, 3), m.MainTextureScale);
            Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
            // "late" is no number, so the queue stays at 2000 and the log names the entry.
            Assert.Equal(2000, m.RenderQueue);
            Assert.Contains(lines, l => l.Contains("Test.material.json") && l.Contains("'_Bad'"));
            Assert.Contains(lines, l => l.Contains("Test.material.json") && l.Contains("queue"));
        }
        finally
        {
            // Log is static, so the listener must go even when an assertion throws.
            Log.RemoveListener(Listen);
        }

        var spark = Decode("""{ "shader": "Particles/Additive" }""");
        Assert.Equal((MaterialBlend.Additive, 3000), (spark.Blend, spark.RenderQueue));
        var smoke = Decode("""{ "shader": "Particles/Alpha", "blend": "additive", "queue": 3100 }""");
        // Explicit entries win over what the shader name implies: the alpha shader blends
        // additively here, and the queue is 3100 instead of a default.
        Assert.Equal((MaterialBlend.Additive, 3100), (smoke.Blend, smoke.RenderQueue));
    }
}
