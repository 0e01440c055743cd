/*
 * Tests SoundManager with small wave files written as built-in resources, judging it by the voices
 * in Audio.Playing and by its six audio sources. The constructor writes the files, adds the
 * manager and runs one frame, so every test begins with the sources ready and nothing playing. The
 * same sources can be reached by role, such as bgmAudio, and by index from 0 to 5.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

public sealed class SoundManagerTests : DataDirFixture
{
    private readonly SceneObject managers;
    private readonly SoundManager sound;

    public SoundManagerTests()
    {
        WriteWav(Builtin("Sound/Bgm/Town.wav"));
        WriteWav(Builtin("Sound/Bgm/Field.wav"));
        WriteWav(Builtin("Sound/UI/Click.wav"), 0.1f);
        managers = new SceneObject("GameManager");
        sound = managers.AddComponent<SoundManager>();
        // One frame lets the manager finish starting up before its sources are used.
        Host.Step();
    }

    /// <summary>
    /// With nothing stored the switch is on. A stored value must be exactly 1, so 2 counts as off
    /// just like 0.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Stored_switches_are_on_exactly_at_one(int? stored, bool on)
    {
        if (stored is { } v)
        {
            StoredSettings.SetInt("Tarnveil_BackSound", v);
            StoredSettings.SetInt("Tarnveil_SoundEffect", v);
        }

        Assert.Equal(on, sound.CanPlayBackSound());
        Assert.Equal(on, sound.CanPlaySoundEffect());
    }

    [Fact]
    public void With_effects_off_one_shots_are_silent_but_loops_asked_for_still_play()
    {
        StoredSettings.SetInt("Tarnveil_SoundEffect", 0);
        var click = sound.LoadAudioClip("Sound/UI/Click", true)!;

        sound.Play(click, 1f);
        sound.Play(click, new Vector3(1, 0, 0), 1f);
        sound.PlayAudio(4, click, 1f);
        Assert.Empty(Audio.Playing);
        // A positioned sound would create this temporary object; with effects off not even that
        // may appear.
        Assert.Null(SceneObject.Find("One shot audio"));

        // Loops follow the flag passed in and not the stored switch, so this one plays although
        // effects are off.
        sound.PlayLoopSoundEffect("Sound/Bgm/Field", true);
        Assert.True(sound.loopEffectAudio!.IsPlaying);
        Assert.True(sound.loopEffectAudio.Loop);
    }

    [Fact]
    public void The_six_roles_take_the_host_objects_sources_in_order_and_missing_ones_are_added()
    {
        var host = new SceneObject("GameManager2");
        var first = host.AddComponent<AudioSource>();
        // An unusual volume shows that the existing source is taken over with its settings and not
        // replaced.
        first.Volume = 0.25f;
        var manager = host.AddComponent<SoundManager>();
        Host.Step();

        // The host brought one source, so five were added to fill the six roles.
        Assert.Equal(6, manager.audios.Length);
        Assert.Same(first, manager.bgmAudio);
        Assert.Equal(
            manager.audios,
            new[] { manager.bgmAudio, manager.sndEffect, manager.chatAudio, manager.loopEffectAudio, manager.storyEffect, manager.storyLoopEffect });
        Assert.Equal(0.25f, manager.bgmAudio!.Volume);
    }

    [Fact]
    public void Background_music_is_not_restarted_for_a_path_naming_the_clip_already_playing()
    {
        sound.PlayBacksound("Sound/Bgm/Town", true);
        var voice = Assert.Single(Audio.Playing);
        // Moves the playing position off zero, so a restart would show in Time as well as in
        // PlayCount.
        Host.Step(3);

        sound.PlayBacksound("Sound/Bgm/Town", true);

        Assert.Same(voice, Assert.Single(Audio.Playing));
        Assert.Equal(1, voice.PlayCount);
        Assert.True(voice.Time > 0);

        sound.PlayBacksound("Sound/Bgm/Field", true);
        // The clip is named after the last part of its path.
        Assert.Equal("Field", sound.bgmAudio!.Clip!.Name);
        Assert.True(sound.bgmAudio.IsPlaying);
    }

    [Fact]
    public void Background_music_off_stops_and_leaves_the_source_without_a_clip()
    {
        sound.PlayBacksound("Sound/Bgm/Town", true);

        // The flag is false, so the path does not matter: the Town music stops and Field is not
        // started.
        sound.PlayBacksound("Sound/Bgm/Field", false);

        Assert.False(sound.bgmAudio!.IsPlaying);
        Assert.Null(sound.bgmAudio.Clip);
        // Clips are stored under the last part of the path. The Town key remains, but its clip is
        // gone, so a key in this dictionary does not prove that there is a clip.
        Assert.True(sound.sounds.ContainsKey("Town"));
        Assert.Null(sound.sounds["Town"]);
    }

    /// <summary>
    /// The nearest indexes on either side of the valid range 0 to 5.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void Source_indexes_out_of_range_do_nothing(int index)
    {
        var click = sound.LoadAudioClip("Sound/UI/Click", false);

        sound.PlayAudio(index, click, 1f);
        sound.PlayLoopAudio(index, "Sound/Bgm/Town", true);
        sound.SetAudioVolume(index, 0f);

        Assert.Empty(Audio.Playing);
        Assert.All(sound.audios, s => Assert.Equal(1f, s.Volume));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volumes_are_clamped(float asked, float applied)
    {
        sound.SetBacksoundVolume(asked);
        sound.SetLoopSoundEffectVolume(asked);
        // Index 5 is the last role, storyLoopEffect.
        sound.SetAudioVolume(5, asked);

        Assert.Equal(applied, sound.bgmAudio!.Volume);
        Assert.Equal(applied, sound.loopEffectAudio!.Volume);
        Assert.Equal(applied, sound.storyLoopEffect!.Volume);
    }

    [Fact]
    public void Clips_are_cached_only_when_asked_and_a_cached_clip_is_never_replaced()
    {
        var a = sound.LoadAudioClip("Sound/UI/Click", false);
        var b = sound.LoadAudioClip("Sound/UI/Click", false);
        // Without caching, each call decodes its own clip.
        Assert.NotSame(a, b);
        Assert.Empty(sound.sounds);

        var c = sound.LoadAudioClip("Sound/UI/Click", true);
        var d = sound.LoadAudioClip("Sound/UI/Click", true);
        Assert.Same(c, d);
        // The name is already taken by c, so adding a changes nothing.
        sound.Add("Sound/UI/Click", a);
        Assert.Same(c, sound.Get("Sound/UI/Click"));
    }

    [Fact]
    public void A_new_chat_clip_stops_and_frees_the_previous_one()
    {
        var first = sound.LoadAudioClip("Sound/Bgm/Town", false)!;
        var second = sound.LoadAudioClip("Sound/Bgm/Field", false)!;
        // Index 2 is the chat source.
        sound.SetAudioVolume(2, 0.4f);

        sound.PlayChatAudio(first, 1f);
        // Playing the same clip again must not free it, as it is about to be used.
        sound.PlayChatAudio(first, 1f);
        Assert.False(first.IsDestroyed);
        sound.PlayChatAudio(second, 1f);

        Assert.True(first.IsDestroyed);
        var voice = Assert.Single(Audio.Playing);
        Assert.Same(second, voice.Clip);
        Assert.False(voice.Loop);
        // The volume set on the source survives, although 1 was passed with each clip.
        Assert.Equal(0.4f, sound.chatAudio!.Volume);
    }

    [Fact]
    public void A_positioned_one_shot_is_panned_and_attenuated_from_the_listener_and_removes_itself()
    {
        new SceneObject("camera").AddComponent<AudioListener>();
        var click = sound.LoadAudioClip("Sound/UI/Click", false)!;

        sound.Play(click, new Vector3(10, 0, 0), 0.8f);
        Host.Step();

        var shot = SceneObject.Find("One shot audio")!;
        var (gain, pan) = shot.GetComponent<AudioSource>()!.LastOutput;
        // The sound lies 10 units along positive x from the listener, so it is panned fully to the
        // right.
        Assert.Equal(1f, pan, 3);
        // The asked volume is divided by the distance: 0.8 / 10 = 0.08.
        Assert.Equal(0.08f, gain, 3);
        // Ten steps of 0.02 add 0.2 seconds, enough for the short click to end and its object to
        // go.
        Host.Step(10, 0.02f);
        Assert.Null(SceneObject.Find("One shot audio"));
    }

    [Fact]
    public void A_sound_file_that_does_not_decode_is_logged_and_nothing_plays_or_is_cached()
    {
        File.WriteAllText(Builtin("Sound/Bgm/Broken.wav"), "not a wave file");
        using var log = new LogRecorder();

        var clip = sound.LoadAudioClip("Sound/Bgm/Broken", true);
        sound.PlayBacksound("Sound/Bgm/Broken", true);

        Assert.Null(clip);
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Broken"));
        // The failed load must not be cached as a null entry, even though caching was asked for.
        Assert.Empty(sound.sounds);
        Assert.Empty(Audio.Playing);
        Assert.Null(sound.bgmAudio!.Clip);
    }
}
