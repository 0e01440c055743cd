/*
 * Turns listener and source positions into a gain and a pan without keeping any state. Compute
 * tidies the distances, gets the falloff from Attenuation and the pan from the direction to the
 * source, then fades both towards flat playback by the blend.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>Gain and stereo pan of a sound at a point, heard by a listener.</summary>
public static class AudioSpatializer
{
    /// <param name="listenerRight">The listener's right direction in world space.</param>
    /// <param name="spatialBlend">0 plays flat (2D), 1 fully positioned.</param>
    public static (float Gain, float Pan) Compute(
        Vector3 listenerPosition,
        Vector3 listenerRight,
        Vector3 sourcePosition,
        float spatialBlend,
        float minDistance,
        float maxDistance,
        AudioRolloffMode rolloff)
    {
        var blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend <= 0f)
        {
            return (1f, 0f);
        }

        minDistance = Math.Max(0.0001f, minDistance);
        // Keeps the maximum from falling below the minimum, so the range handed to Attenuation is
        // never negative.
        maxDistance = Math.Max(minDistance, maxDistance);
        var offset = sourcePosition - listenerPosition;
        var distance = offset.Length();
        var attenuation = Attenuation(distance, minDistance, maxDistance, rolloff);

        var pan = 0f;
        // Skipped when either vector has no length, as normalising it would give NaN. Otherwise
        // the dot product of unit vectors is 1 directly to the right, -1 to the left, and 0 both
        // ahead and behind.
        if (distance > 1e-5f && listenerRight.LengthSquared() > 0)
        {
            pan = Math.Clamp(Vector3.Dot(offset / distance, Vector3.Normalize(listenerRight)), -1f, 1f);
        }

        // Blends between 1 and the attenuation: attenuation 0.2 at blend 0.5 gives 1 - 0.8 × 0.5 =
        // 0.6.
        var gain = 1f + ((attenuation - 1f) * blend);
        return (gain, pan * blend);
    }

    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode rolloff)
    {
        if (distance <= minDistance)
        {
            return 1f;
        }

        // With minimum 1 and maximum 11, distance 6 gives 0.5 in linear mode and 1/6 in
        // logarithmic mode. Past 11 linear is 0, while logarithmic holds at 1/11.
        return rolloff switch
        {
            AudioRolloffMode.Linear => Math.Clamp((maxDistance - distance) / (maxDistance - minDistance), 0f, 1f),
            _ => minDistance / Math.Min(distance, maxDistance),
        };
    }
}
