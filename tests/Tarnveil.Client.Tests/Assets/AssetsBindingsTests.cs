/*
 * Runs short Lua scripts against the registered shell bindings and checks both the values they
 * return and the state left on the C# side. Each test hands objects over as script globals, or
 * prepares files in the temporary data directory, before its script runs.
 */
using Pool;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Assets;

/// <summary>Pools, scene loading fields and the sound switches driven from the real script host.</summary>
public sealed class AssetsBindingsTests : DataDirFixture
{
    private readonly ScriptHost scripts = new();

    public AssetsBindingsTests()
    {
        ShellBindings.Register(scripts);
    }

    /// <summary>
    /// The scene name and fade time are static and would carry over into later tests, so they go
    /// back to their defaults here.
    /// </summary>
    public override void Dispose()
    {
        scripts.Dispose();
        SceneLoading.sceneName = string.Empty;
        SceneLoading.fadeTime = 1f;
        base.Dispose();
    }

    [Fact]
    public void A_script_fills_a_pool_takes_and_returns_an_instance_and_reads_the_pool_fields()
    {
        var template = new SceneObject("Spark");
        scripts.SetGlobal("template", template);

        // The pool starts with 0 instances and a limit of 2. Taking one creates it, so the count
        // is 0 while it is out and 1 once it is returned. An unknown pool name has to give nil.
        var results = scripts.DoString("""
            local pool = PoolManager.AddPool("spark", template, 0, 2)
            pool.poolFlag = "fight"
            local go = PoolManager.Get("spark", true)
            local before = pool.Count
            PoolManager.Put(go)
            return pool.objectCount, before, pool.Count, pool.poolFlag, pool.limitSize, PoolManager.Get("none", true) == nil
            """);

        // Script numbers come back as doubles, hence 1.0 for the counts.
        Assert.Equal([1.0, 0.0, 1.0, "fight", 2.0, true], results);
        Assert.Equal("fight", PoolManager.GetPool("spark")!.poolFlag);
    }

    [Fact]
    public void A_script_sets_the_scene_to_load_and_asks_whether_a_scene_exists()
    {
        // The folder is joined by plain concatenation, so DataDir has to end in a separator. An
        // empty file is enough because only its existence is asked, and "Field" must match the
        // lower-case "field.tvb".
        Directory.CreateDirectory(DataDir + "2/sen");
        File.WriteAllBytes(DataDir + "2/sen/field.tvb", []);

        var results = scripts.DoString("""
            SceneLoading.sceneName = "Field"
            SceneLoading.fadeTime = 0.5
            return ResourceManager.SceneFileExist("Field"), ResourceManager.SceneFileExist("cave"), SceneLoading.fadeTime
            """);

        Assert.Equal([true, false, 0.5], results);
        Assert.Equal("Field", SceneLoading.sceneName);
    }

    [Fact]
    public void A_script_turns_music_off_through_stored_settings_and_the_manager_honours_it()
    {
        var sound = new SceneObject("GameManager").AddComponent<SoundManager>();
        scripts.SetGlobal("sound", sound);

        // The setting is written while the manager is already running, so the second answer shows
        // that it is not fixed at start-up. Sound effects must stay on.
        var results = scripts.DoString("""
            local before = sound:CanPlayBackSound()
            StoredSettings.SetInt("Tarnveil_BackSound", 0)
            sound:SetAudioVolume(0, 3)
            return before, sound:CanPlayBackSound(), sound:CanPlaySoundEffect()
            """);

        Assert.Equal([true, false, true], results);
        // The script asked for a volume of 3, which has to be limited to 1.
        Assert.Equal(1f, sound.bgmAudio!.Volume);
    }

    [Fact]
    public void A_script_gets_the_bundle_itself_and_reads_its_assets()
    {
        var writer = new AssetBundleWriter("ui/main.tvb");
        writer.Add("Logo", AssetKind.Text, "logo"u8.ToArray());
        Directory.CreateDirectory(DataDir + "ui");
        File.WriteAllBytes(DataDir + "ui/main.tvb", writer.ToArray());
        // The manifest bundle has to be on disk before the resource manager is initialized below.
        File.WriteAllBytes(DataDir + "StreamingAssets", new AssetBundleWriter("StreamingAssets").AddManifest(new BundleManifest()).ToArray());
        var resources = new SceneObject("GameManager").AddComponent<ResourceManager>();
        resources.Initialize();
        scripts.SetGlobal("res", resources);

        // The bundle is asked for without its extension but reports its full name. A missing
        // bundle has to come back as nil, not as a script error.
        var results = scripts.DoString("""
            local bundle = res:LoadAssetBundle("ui/main")
            return bundle.name, bundle:Contains("Logo"), bundle:LoadAsset("Logo") ~= nil, #bundle:GetAllAssetNames(), res:LoadAssetBundle("ui/none") == nil
            """);

        Assert.Equal(["ui/main.tvb", true, true, 1.0, true], results);
    }

    [Fact]
    public void A_script_plays_and_sets_the_volume_through_an_audio_source_as_well_as_an_index()
    {
        var sound = new SceneObject("GameManager").AddComponent<SoundManager>();
        Host.Step();
        // Gives the source a clip beforehand, so that the nil at the end proves it was cleared.
        // The test provides no "Sound/wind" asset to load.
        sound.storyLoopEffect!.Clip = AudioClip.Create("wind", 800, 1, 8000);
        scripts.SetGlobal("sound", sound);

        // The first argument may be an audio source or an index, and index 1 reaches sndEffect.
        // Playing a nil clip must not raise an error, and leaves the volume at 0.5.
        var results = scripts.DoString("""
            sound:SetAudioVolume(sound.chatAudio, 0.25)
            sound:SetAudioVolume(1, 0.5)
            sound:PlayAudio(sound.sndEffect, nil, 1)
            sound:PlayLoopAudio(sound.storyLoopEffect, "Sound/wind", false)
            return sound.chatAudio.volume, sound.sndEffect.volume, sound.storyLoopEffect.clip == nil
            """);

        Assert.Equal([0.25, 0.5, true], results);
    }
}
