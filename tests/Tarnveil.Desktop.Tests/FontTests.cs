/*
 * Follows one installed font collection from SfntFace.Load, which splits out a face, through
 * FontSystem, which picks a face per character, to GlyphAtlas, which keeps the drawn glyphs. Face
 * 1 of the collection is fixed-width and face 0 is not. Equal advances for 'i' and 'W' therefore
 * show that a family name really led to face 1 and not to some fallback.
 */
using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Desktop.Tests;

public class FontTests
{
    [FontFact]
    public void EachFaceOfACollectionIsSplitOutWithItsOwnMetrics()
    {
        var file = File.ReadAllBytes(FontFactAttribute.MicroHei);
        var regular = SfntFace.Load(file, 0, out _)!;
        var mono = SfntFace.Load(file, 1, out _)!;

        foreach (var face in new[] { regular, mono })
        {
            // A standalone file, not the collection: the rasteriser reads only the first face it is given.
            Assert.Equal([0, 1, 0, 0], face.Data[..4]);
            Assert.True(face.HasGlyph('A') && face.HasGlyph('ộ') && face.HasGlyph('你'));
            // U+10FFFD is a private-use code point that the collection has no glyph for; the
            // fallback test relies on that too.
            Assert.False(face.HasGlyph(0x10FFFD));
        }

        Assert.NotEqual(regular.AdvanceUnits('i'), regular.AdvanceUnits('W'));
        Assert.Equal(mono.AdvanceUnits('i'), mono.AdvanceUnits('W'));
        // Index 7 lies past the collection's faces. The six bytes further down start like a
        // TrueType file and announce nine tables, but end there, so they must be refused as
        // damaged and not read past their end.
        Assert.Null(SfntFace.Load(file, 7, out var error));
        Assert.Contains("no face 7", error);
        Assert.Null(SfntFace.Load([0, 1, 0, 0, 0, 9], 0, out error));
        Assert.Equal("damaged font file", error);
    }

    [FontFact]
    public void FamilyListsFallBackPerCharacterAndReportAMissingOneOnce()
    {
        using var fonts = new FontSystem();
        const string family = "Droid Sans Fallback, LTHYSZK, Helvetica-Bold, UTM Cafeta";

        var line = fonts.GetLineMetrics(family, 20);
        // The size asked for is the height from ascent to descent, within a tenth of a pixel.
        Assert.InRange(line.Ascent + line.Descent, 19.9f, 20.1f);
        Assert.True(line.LineHeight >= 20);
        Assert.NotNull(fonts.Resolve(family, false, '你').Face);
        Assert.InRange(fonts.GetAdvance(family, 20, '你', TextStyle.None), 15f, 21f);
        Assert.InRange(fonts.GetAdvance(family, 20, 'i', TextStyle.None), 2f, 10f);
        // Text is measured in composed form: "e" + combining circumflex + dot below measures as "ệ".
        Assert.Equal(fonts.Measure(family, 20, "ệ"), fonts.Measure(family, 20, "e\u0302\u0323"), 3);

        // The recorder is opened before the first missing character is resolved. The second one,
        // U+10FFFC, must then stay silent, because the warning is given once per family list and
        // not once per character.
        using var log = new LogRecorder();
        var (face, shown) = fonts.Resolve(family, false, 0x10FFFD);
        fonts.Resolve(family, false, 0x10FFFC);
        Assert.NotNull(face);
        Assert.True(shown is FontSystem.ReplacementCodePoint or '?');
        Assert.Single(log.Entries, e => e.Message.Contains("U+10FFFD") && e.Message.Contains(family));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("U+10FFFC"));
    }

    [FontFact]
    public void RegisteredFontBytesServeTheirFamilyName()
    {
        using var fonts = new FontSystem();
        var mono = SfntFace.Load(File.ReadAllBytes(FontFactAttribute.MicroHei), 1, out _)!;
        // The family gets the split-out face's bytes, since a whole collection would be read as
        // its first, proportional face.
        fonts.Register("UTM Cafeta", mono.Data);
        var (face, _) = fonts.Resolve("UTM Cafeta", false, 'W');
        Assert.Equal("UTM Cafeta", face!.Name);
        Assert.Equal(fonts.GetAdvance("UTM Cafeta", 16, 'i', TextStyle.None), fonts.GetAdvance("UTM Cafeta", 16, 'W', TextStyle.None));
    }

    [FontFact]
    public void FontsRegisteredWithTheUiLoadFromBuiltInResources()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-fonts-");
        // The resource root is static and shared with other code, so the finally block puts it
        // back before the folder is deleted.
        var oldRoot = BuiltinResources.Root;
        try
        {
            var mono = SfntFace.Load(File.ReadAllBytes(FontFactAttribute.MicroHei), 1, out _)!;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Fonts"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Fonts", "MonoFace.ttf"), mono.Data);
            BuiltinResources.Root = dir.FullName;
            // The path is registered without an extension, yet it must find MonoFace.ttf.
            UiConfig.RegisterFont("Test Mono", "Fonts/MonoFace");
            using var fonts = new FontSystem();
            Assert.Equal("Test Mono", fonts.Chain("Test Mono", false)[0].Name);
            Assert.Equal(fonts.GetAdvance("Test Mono", 16, 'i', TextStyle.None), fonts.GetAdvance("Test Mono", 16, 'W', TextStyle.None));

            UiConfig.RegisterFont("Gone", "Fonts/Missing");
            using var log = new LogRecorder();
            // A missing resource leaves the chain usable: its first entry is another face, and the
            // loss is only logged.
            Assert.NotEqual("Gone", fonts.Chain("Gone", false)[0].Name);
            Assert.True(log.Contains(LogLevel.Warning, "built-in resource 'Fonts/Missing' not found"));
        }
        finally
        {
            BuiltinResources.Root = oldRoot;
            dir.Delete(true);
        }
    }

    [FontFact]
    public void GlyphsAreRasterisedOnceOnFirstUseIntoAnAtlasThatGrows()
    {
        using var fonts = new FontSystem();
        using var atlas = new GlyphAtlas(initialHeight: 64);
        var (face, _) = fonts.Resolve("WenQuanYi Micro Hei", false, '你');
        var first = atlas.Get(face!, 48, '你')!;
        Assert.Same(first, atlas.Get(face!, 48, '你'));
        Assert.True(first.Width > 20 && first.Height > 20);

        // These are U+4E00 to U+4E77. '你' is U+4F60, outside that run, so the atlas ends with 1 +
        // 120 = 121 glyphs; a repeated Get that drew again would raise the count.
        foreach (var cp in Enumerable.Range(0x4E00, 120))
        {
            Assert.NotNull(atlas.Get(face!, 48, cp));
        }

        Assert.Equal(121, atlas.GlyphCount);
        Assert.True(atlas.Height > 64, $"atlas stayed {atlas.Height} high");
    }
}
