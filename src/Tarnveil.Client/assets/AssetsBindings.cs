/*
 * Publishes audio, asset bundle, resource, pool, sound and scene-loading types to the script host
 * under the names scripts use. Install is the entry point: it binds the audio and bundle types
 * itself, hands the three managers to BindResources, BindPools and BindSound, then lists the
 * component types with ShellBindings. The bindings keep no state; they forward to the live objects
 * and static members behind them. A rename in C# therefore leaves the script name unchanged, while
 * a changed string here changes what scripts must call.
 */
using System.Numerics;
using Pool;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The bundle loader, pools, scene loading and sound as scripts see them.</summary>
internal sealed class AssetsBindings : IBindingInstaller
{
    public int Order => 300;

    /// <summary>
    /// Nearly every member is bound through a small lambda that runs when the script uses the name,
    /// so values are read at that moment and not at install time. A member given only a getter
    /// offers scripts no way to write it.
    /// </summary>
    public void Install(ScriptHost host)
    {
        // Name and length have no setters here. Scripts obtain clips from calls bound further
        // down, such as LoadAudioClip, and pass them on to the Play methods.
        host.Bind<AudioClip>("AudioClip")
            .Property("name", c => c.Name)
            .Property("length", c => c.Length);

        // The setters write straight to the source without checking the value. isPlaying has a
        // getter only, so a script changes it through Play, Stop, Pause and UnPause.
        host.Bind<AudioSource>("AudioSource")
            .Property("clip", a => a.Clip, (a, v) => a.Clip = v)
            .Property("volume", a => a.Volume, (a, v) => a.Volume = v)
            .Property("loop", a => a.Loop, (a, v) => a.Loop = v)
            .Property("mute", a => a.Mute, (a, v) => a.Mute = v)
            .Property("isPlaying", a => a.IsPlaying)
            .Method("Play", a => a.Play())
            .Method("Stop", a => a.Stop())
            .Method("Pause", a => a.Pause())
            .Method("UnPause", a => a.UnPause());

        // LoadAsset takes just a name and is declared to return a plain object, so the script must
        // know what kind of asset it asked for. Contains lets it test the name first.
        host.Bind<AssetBundle>("AssetBundle")
            .Property("name", b => b.Name)
            .Property("isLoaded", b => b.IsLoaded)
            .Method("GetAllAssetNames", b => b.GetAllAssetNames())
            .Method<string?, bool>("Contains", (b, name) => b.Contains(name))
            .Method<string?, object?>("LoadAsset", (b, name) => b.LoadAsset(name))
            .Method("LoadAllAssets", b => b.LoadAllAssets())
            .Method<bool>("Unload", (b, all) => b.Unload(all));

        // These three calls only add bindings for separate types, and none uses a result of
        // another.
        BindResources(host);
        BindPools(host);
        BindSound(host);
        // Both values are static, so a script sets them without holding a SceneLoading component.
        // A null scene name is stored as an empty string, which keeps null out of sceneName on
        // this path; fadeTime is passed on as given.
        host.BindStatic("SceneLoading", typeof(SceneLoading))
            .StaticField("sceneName", () => SceneLoading.sceneName, v => SceneLoading.sceneName = v ?? string.Empty)
            .StaticField("fadeTime", () => SceneLoading.fadeTime, v => SceneLoading.fadeTime = v);

        // ObjectPool without type arguments is the pool component from the Pool namespace, not the
        // generic ObjectPool<T> of this namespace. A new component that scripts should reach by
        // type needs an entry in this list as well as its own binding.
        foreach (var type in new[] { typeof(ResourceManager), typeof(SoundManager), typeof(ObjectPoolManager), typeof(PoolManager), typeof(ObjectPool), typeof(PoolItem), typeof(SceneLoading), typeof(ResetTrailRenderer) })
        {
            ShellBindings.AddComponentType(type);
        }
    }

    /// <summary>
    /// Method entries take the manager as their first argument, while Function entries wrap static
    /// methods and need no instance. inst is fetched again at each access, so a script that asks
    /// again sees a replaced manager.
    /// </summary>
    private static void BindResources(ScriptHost host)
    {
        // C# default and generic arguments have to be settled here. LoadAsset is closed over
        // object, the two-argument LoadPrefabs passes a null callback, and the two-argument
        // LoadPrefab passes false for unload, so a script must ask for unloading explicitly.
        host.Bind<ResourceManager>("ResourceManager")
            .StaticProperty("inst", () => ResourceManager.inst)
            .Method("Initialize", m => m.Initialize())
            .Method<string, AssetBundle?>("LoadAssetBundle", (m, name) => m.LoadAssetBundle(name))
            .Method<string>("LoadDependencies", (m, name) => m.LoadDependencies(name))
            .Method<string, string, object?>("LoadAsset", (m, bundle, asset) => m.LoadAsset<object>(bundle, asset))
            .Method<string, string[]>("LoadPrefabs", (m, bundle, names) => m.LoadPrefabs(bundle, names, null))
            .Method<string, string[], Action<object[]>?>("LoadPrefabs", (m, bundle, names, fn) => m.LoadPrefabs(bundle, names, fn))
            .Method<string, string, object?>("LoadPrefab", (m, bundle, asset) => m.LoadPrefab(bundle, asset, false))
            .Method<string, string, bool, object?>("LoadPrefab", (m, bundle, asset, unload) => m.LoadPrefab(bundle, asset, unload))
            .Function<string, object?>("Load", ResourceManager.Load)
            .Function<string, SceneObject?>("LoadPrefabByPath", ResourceManager.LoadPrefabByPath)
            .Function<string, Texture2D?>("LoadIconByPath", ResourceManager.LoadIconByPath)
            .Function<string, AudioClip?>("LoadAudioClip", ResourceManager.LoadAudioClip)
            .Function<string, bool>("SceneFileExist", ResourceManager.SceneFileExist)
            .Function<string, object?>("AddUIPackage", ResourceManager.AddUIPackage);
    }

    /// <summary>
    /// The PoolManager calls are static and address pools by name, whereas the ObjectPool binding
    /// works on one pool that GetPool or AddPool returned.
    /// </summary>
    private static void BindPools(ScriptHost host)
    {
        // The type argument on the two Put entries selects the C# overload: one takes the scene
        // object, the other its Transform. Both share one script name, so dropping either removes
        // that argument type for scripts.
        host.Bind<PoolManager>("PoolManager")
            .StaticProperty("inst", () => PoolManager.inst)
            .StaticProperty("IsAppQuit", () => PoolManager.IsAppQuit)
            .Field("testClear", m => m.testClear, (m, v) => m.testClear = v)
            .Function<string?, ObjectPool?>("GetPool", PoolManager.GetPool)
            .Function<string?, SceneObject?, int, int, ObjectPool?>("AddPool", PoolManager.AddPool)
            .Function<string?, bool, SceneObject?>("Get", PoolManager.Get)
            .Function<SceneObject?>("Put", PoolManager.Put)
            .Function<Transform?>("Put", PoolManager.Put)
            .Function<string?>("ClearPool", PoolManager.ClearPool)
            .Function("ClearByRefCount", PoolManager.ClearByRefCount);

        // Writes go directly into the pool's fields with no range check at this point. Count and
        // isDestroy are given getters only.
        host.Bind<ObjectPool>("ObjectPool")
            .Field("objectCount", p => p.objectCount, (p, v) => p.objectCount = v)
            .Field("poolFlag", p => p.poolFlag, (p, v) => p.poolFlag = v)
            .Field("PoolName", p => p.PoolName, (p, v) => p.PoolName = v)
            .Field("LogMessages", p => p.LogMessages, (p, v) => p.LogMessages = v)
            .Field("prefab", p => p.prefab, (p, v) => p.prefab = v)
            .Field("preloadCount", p => p.preloadCount, (p, v) => p.preloadCount = v)
            .Field("limitSize", p => p.limitSize, (p, v) => p.limitSize = v)
            .Property("Count", p => p.Count)
            .Field("isDestroy", p => p.isDestroy);
    }

    /// <summary>
    /// Unlike the resource and pool managers, SoundManager gets no static accessor here, so a
    /// script needs a reference to the component before it can call these.
    /// </summary>
    private static void BindSound(ScriptHost host)
    {
        // Overloads sharing a name differ in argument count or type: Play with or without a
        // position, and PlayAudio, PlayLoopAudio and SetAudioVolume by number or by AudioSource.
        // The sources are exposed through getters only, yet scripts can still adjust them through
        // the AudioSource binding.
        host.Bind<SoundManager>("SoundManager")
            .Method<string, bool, AudioClip?>("LoadAudioClip", (m, path, cache) => m.LoadAudioClip(path, cache))
            .Method("CanPlayBackSound", m => m.CanPlayBackSound())
            .Method<string, bool>("PlayBacksound", (m, name, canPlay) => m.PlayBacksound(name, canPlay))
            .Method<float>("SetBacksoundVolume", (m, v) => m.SetBacksoundVolume(v))
            .Method("CanPlaySoundEffect", m => m.CanPlaySoundEffect())
            .Method<AudioClip?, Vector3, float>("Play", (m, clip, at, v) => m.Play(clip, at, v))
            .Method<AudioClip?, float>("Play", (m, clip, v) => m.Play(clip, v))
            .Method<string, bool>("PlayLoopSoundEffect", (m, name, canPlay) => m.PlayLoopSoundEffect(name, canPlay))
            .Method<float>("SetLoopSoundEffectVolume", (m, v) => m.SetLoopSoundEffectVolume(v))
            .Method<AudioClip?, float>("PlayChatAudio", (m, clip, v) => m.PlayChatAudio(clip, v))
            .Method<int, AudioClip?, float>("PlayAudio", (m, i, clip, v) => m.PlayAudio(i, clip, v))
            .Method<AudioSource?, AudioClip?, float>("PlayAudio", (m, source, clip, v) => m.PlayAudio(source, clip, v))
            .Method<int, string, bool>("PlayLoopAudio", (m, i, name, canPlay) => m.PlayLoopAudio(i, name, canPlay))
            .Method<AudioSource?, string, bool>("PlayLoopAudio", (m, source, name, canPlay) => m.PlayLoopAudio(source, name, canPlay))
            .Method<int, float>("SetAudioVolume", (m, i, v) => m.SetAudioVolume(i, v))
            .Method<AudioSource?, float>("SetAudioVolume", (m, source, v) => m.SetAudioVolume(source, v))
            .Property("bgmAudio", m => m.bgmAudio)
            .Property("sndEffect", m => m.sndEffect)
            .Property("chatAudio", m => m.chatAudio)
            .Property("loopEffectAudio", m => m.loopEffectAudio)
            .Property("storyEffect", m => m.storyEffect)
            .Property("storyLoopEffect", m => m.storyLoopEffect)
            .Property("audios", m => m.audios);
    }
}
