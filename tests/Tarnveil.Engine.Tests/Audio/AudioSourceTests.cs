/*
 * Checks how an audio source's settings and position become the volume, pan and pitch of a playing
 * voice, and when voices are freed. The first two tests call the spatial maths directly. The
 * others open a DeviceScope, create objects, advance its Host and read its Audio. The scope must
 * be opened first, and a step must run before voice values are read.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Engine.Tests.Rendering;

namespace Tarnveil.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Minimum distance is 1 and maximum 10. Logarithmic gain is min / distance with the distance
    /// held in that range, so 50 counts as 10 and gives 0.1. Linear gain at 5.5 is (10 - 5.5) / 9 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(2f, AudioRolloffMode.Logarithmic, 0.5f)]
    [InlineData(50f, AudioRolloffMode.Logarithmic, 0.1f)]
    [InlineData(5.5f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(20f, AudioRolloffMode.Linear, 0f)]
    public void AttenuationFollowsTheRolloffBetweenMinAndMaxDistance(float distance, AudioRolloffMode mode, float gain) =>
        Assert.Equal(gain, AudioSpatializer.Attenuation(distance, 1f, 10f, mode), 4);

    [Theory]
    [InlineData(5, 0, 0, 1f, 1f)]
    [InlineData(-5, 0, 0, 1f, -1f)]
    [InlineData(0, 0, 5, 1f, 0f)]
    [InlineData(5, 0, 0, 0.5f, 0.5f)]
    [InlineData(5, 0, 0, 0f, 0f)]
    public void PanFollowsTheListenersRightScaledByTheSpatialBlend(float x, float y, float z, float blend, float pan)
    {
        // The listener sits at the origin with +X as its right, so a source on +Z is straight
        // ahead and pans to 0.
        var (_, p) = AudioSpatializer.Compute(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z), blend, 1, 500, AudioRolloffMode.Logarithmic);
        Assert.Equal(pan, p, 4);
    }

    [Fact]
    public void SourcesSendVolumePitchLoopAndPositionToTheirVoiceEachFrame()
    {
        using var scope = new DeviceScope();
        var ear = new SceneObject("Ear");
        ear.AddComponent<AudioListener>();
        var clip = Tone(1f);
        var obj = new SceneObject("Source");
        obj.Transform.Position = new Vector3(4, 0, 0);
        var src = obj.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = 1.5f;
        src.SpatialBlend = 1;
        src.MinDistance = 2;
        src.Loop = true;
        src.Pitch = 1.25f;
        src.Play();
        scope.Host.Step();

        var voice = Assert.Single(scope.Audio.Voices);
        // Distance 4 with minimum 2 gives a gain of 0.5. The voice gets exactly that, so the
        // volume of 1.5 counted as 1.
        Assert.Equal((0.5f, 1f, 1.25f, true), (voice.Volume, voice.Pan, voice.Pitch, voice.Loop));

        ear.Transform.Position = new Vector3(4, 0, -1);
        src.Mute = true;
        scope.Host.Step();
        // The same voice object is read again, so a playing voice must be updated in place.
        Assert.Equal((0f, 0f), (voice.Volume, voice.Pan));

        // Looping carries on past the clip's length.
        scope.Host.Step(90);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndFreeTheirVoicesWhenDone()
    {
        using var scope = new DeviceScope();
        var src = new SceneObject("Sfx").AddComponent<AudioSource>();
        var shortClip = Tone(0.1f);
        src.PlayOneShot(shortClip);
        src.PlayOneShot(shortClip, 0.5f);
        scope.Host.Step();
        Assert.Equal(2, scope.Audio.Playing.Count());
        Assert.Contains(scope.Audio.Voices, v => v.Volume == 0.5f);

        scope.Host.Step(10);
        Assert.Empty(scope.Audio.Voices);
    }

    [Fact]
    public void PlayAtPointRemovesItsObjectAfterTheClipAndDestroyedClipsStop()
    {
        using var scope = new DeviceScope();
        AudioSource.PlayClipAtPoint(Tone(0.25f), new Vector3(1, 2, 3));
        var temp = SceneObject.Find("One shot audio");
        Assert.NotNull(temp);
        Assert.Equal(new Vector3(1, 2, 3), temp.Transform.Position);
        scope.Host.Step(20);
        Assert.True(temp.IsDestroyed);

        var music = Tone(5f);
        var src = new SceneObject("Bgm").AddComponent<AudioSource>();
        src.Clip = music;
        src.Play();
        scope.Host.Step();
        music.Destroy();
        scope.Host.Step();
        Assert.False(src.IsPlaying);

        src.Clip = Tone(1f);
        // Assigning a clip does not start playback.
        Assert.Empty(scope.Audio.Voices);
        AudioSource.PlayClipAtPoint(null, Vector3.Zero);
        Assert.Null(SceneObject.Find("One shot audio"));
    }

    /// <summary>
    /// Mono at 8000 Hz, so the sample count sets the length: 0.25 s is 2000 samples.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        new("tone", Enumerable.Range(0, (int)(8000 * seconds)).Select(i => FloatMath.Sin(i * 0.2f)).ToArray(), 1, 8000);
}
