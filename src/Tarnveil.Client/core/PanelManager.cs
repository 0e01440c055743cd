/*
 * Script panels are created from bundled templates, parented under one tagged root, and destroyed
 * by the same base name. CreatePanel and ClosePanel both reach the root through Parent and return
 * quietly while no object carries the tag. The child's name under that root is the only record
 * that a panel is open.
 */
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Creates and closes script panels under the UI camera object.</summary>
public class PanelManager : Manager
{
    public const string ParentTag = "GuiCamera";

    private Transform? parent;

    /// <summary>The transform of the object tagged "GuiCamera", found once and kept.</summary>
    public Transform? Parent
    {
        get
        {
            // The liveness test also catches a kept transform that has since been destroyed, so
            // the next read searches again.
            if (!EngineObject.IsAlive(parent))
            {
                parent = FindTagged(ParentTag)?.Transform;
            }

            return parent;
        }
    }

    /// <summary>Instantiates the template name + "Panel" from the bundle of that name, once.</summary>
    public void CreatePanel(string name, Action<SceneObject>? func = null)
    {
        if (string.IsNullOrEmpty(name) || Parent is not { } root)
        {
            return;
        }

        // "Shop" gives object "ShopPanel" from bundle "shop" plus the extension; ClosePanel
        // rebuilds this name to find it.
        var panelName = name + "Panel";
        if (root.Find(panelName) is not null)
        {
            return;
        }

        var template = ResManager?.LoadAsset<Template>(name.ToLowerInvariant() + AppConst.ExtName, panelName);
        if (template?.Instantiate() is not { } go)
        {
            return;
        }

        go.Name = panelName;
        go.Layer = Layers.NameToLayer("Default");
        go.Transform.SetParent(root, false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.AddComponent<LuaBehaviour>();
        // The callback gets a panel already named, placed and carrying its LuaBehaviour.
        func?.Invoke(go);
        Log.Warning("CreatePanel::>> " + name + " " + template);
    }

    public void ClosePanel(string name)
    {
        if (string.IsNullOrEmpty(name) || Parent?.Find(name + "Panel") is not { } panel)
        {
            return;
        }

        EngineObject.Destroy(panel.SceneObject);
    }

    private static SceneObject? FindTagged(string tag) => SceneObject.FindAllWithTag(tag) is [var first, ..] ? first : null;
}
