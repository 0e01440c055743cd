/*
 * Writes a small content folder into a new temporary tree in one chain of calls, for the packer
 * tests to build and alter. The paths matter as much as the contents, since the tests compare
 * whole lists of bundle names and changed files. Each file under content/versions/2 has the
 * relative path of a base file and replaces it.
 */
namespace Tarnveil.Tools.Tests.Pack;

/// <summary>A content tree shaped like the demo's: scripts, a texture, a sound, a second-pack scene, a shader, and a version 2 overlay.</summary>
internal static class DemoLikeContent
{
    /// <summary>
    /// The caller owns the tree and must dispose it. Images and sounds are a few bytes long; a
    /// version 2 file just has to differ from its base.
    /// </summary>
    public static TempTree Create() => new TempTree()
        .Write("content/lua/Main.lua", "function Main() end\n")
        .Write("content/lua/Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK() print('Xin chào') end\n")
        .Write("content/lua/Logic/Network.lua", "Network = {}\n")
        .Write("content/lua/system/reflection/bindings.lua", "-- reflection\n")
        .Write("content/bundles/icon/item/sword01.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3])
        .Write("content/bundles/sound/sound_ui/click.wav", [0x52, 0x49, 0x46, 0x46, 9, 9])
        .Write("content/bundles/actor/hero01/Hero01.template.json", "{\"objects\":[]}")
        .Write("content/bundles/actor/hero01/bundle.json", "{\"dependencies\":[\"icon/item\"]}")
        .Write("content/bundles/2/sen/city/city.scene.json", "{}")
        .Write("content/shaders/Hidden/PostEffect/ColorGrading.frag", "#version 330\n")
        .Write("content/files/data/notes.bin", [1, 2, 3, 4])
        .Write("content/resources/plantformConfig.json", "{\"isAll\":false}")
        .Write("content/versions/2/lua/Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK() print('Chào mừng trở lại!') end\n")
        .Write("content/ui/buildin.json", "{}")
        .Write("content/ui/generate.py", "print()")
        .Write("content/versions/2/bundles/icon/item/sword01.png", [0x89, 0x50, 0x4E, 0x47, 7, 7, 7])
        .Write("content/versions/2/bundles/sound/sound_ui/click.wav", [0x52, 0x49, 0x46, 0x46, 8, 8]);
}
