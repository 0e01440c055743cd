using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>Ray and line casts against the colliders of the current host, by layer mask.</summary>
public static class PhysicsQueries
{
    public const float DefaultMaxDistance = float.PositiveInfinity;

    public static bool RayCast(Ray ray, out CastHit hit, float maxDistance = DefaultMaxDistance, int layerMask = -1)
    {
        hit = default;
        return EngineHost.Current is { } host && CollisionWorld.Of(host).RayCast(ray, maxDistance, layerMask, out hit);
    }

    public static bool RayCast(Vector3 origin, Vector3 direction, out CastHit hit, float maxDistance = DefaultMaxDistance, int layerMask = -1) =>
        RayCast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>The first hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool LineCast(Vector3 start, Vector3 end, out CastHit hit, int layerMask = -1)
    {
        var d = end - start;
        var len = d.Length();
        if (!(len > 1e-9f))
        {
            hit = default;
            return false;
        }

        return RayCast(new Ray(start, d / len), out hit, len, layerMask);
    }

    /// <summary>Casts from a camera through a screen point (pixels from the bottom left).</summary>
    public static bool ScreenCast(Camera? camera, Vector2 screenPoint, out CastHit hit, float maxDistance = DefaultMaxDistance, int layerMask = -1)
    {
        hit = default;
        if (camera is null || camera.IsDestroyed || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            return false;
        }

        return RayCast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask);
    }
}
