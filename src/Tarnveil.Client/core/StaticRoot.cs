using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Marks a subtree of unmoving meshes; on its first frame they are combined for static batching.</summary>
public class StaticRoot : Component
{
    /// <summary>Combines the meshes under a root; installed by the renderer. Without it nothing is combined.</summary>
    public static Action<SceneObject>? Combine { get; set; }

    protected override void OnStart()
    {
        try
        {
            Combine?.Invoke(SceneObject);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"StaticRoot: combining meshes under '{SceneObject.Name}'");
        }
    }
}
