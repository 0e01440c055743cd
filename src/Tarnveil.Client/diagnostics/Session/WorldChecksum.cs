using System.Globalization;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// A checksum of the world the scripts built: every object of the loaded scenes (not the ones kept across
/// loads, which the shell owns), in order, with its name, whether it is active and its local placement to
/// a thousandth. Two runs that saw the same events give the same text.
/// </summary>
public static class WorldChecksum
{
    public static string Compute(EngineHost host)
    {
        var hash = 14695981039346656037UL;
        void Add(string text)
        {
            foreach (var ch in text)
            {
                hash = (hash ^ ch) * 1099511628211UL;
            }

            hash = (hash ^ '|') * 1099511628211UL;
        }

        void Walk(SceneObject o)
        {
            var t = o.Transform;
            var p = t.LocalPosition;
            var r = t.LocalRotation;
            var s = t.LocalScale;
            Add(string.Create(CultureInfo.InvariantCulture,
                $"{o.Name};{o.ActiveSelf};{p.X:F3},{p.Y:F3},{p.Z:F3};{r.X:F3},{r.Y:F3},{r.Z:F3},{r.W:F3};{s.X:F3},{s.Y:F3},{s.Z:F3}"));
            for (var i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i).SceneObject);
            }
        }

        foreach (var scene in host.Scenes)
        {
            if (ReferenceEquals(scene, host.KeptScene) || !scene.IsLoaded)
            {
                continue;
            }

            Add("scene " + scene.Name);
            foreach (var root in scene.Roots)
            {
                Walk(root);
            }
        }

        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }
}
