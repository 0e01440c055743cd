using System.Numerics;

namespace Tarnveil.UI;

/// <summary>Opacity (x) and greyed state (y != 0) per page.</summary>
internal sealed class GearLook(UiController controller) : GearValues(controller)
{
    protected override Vector2 Read(UiObject owner) => new(owner.Alpha, owner.Grayed ? 1 : 0);

    protected override void Write(UiObject owner, Vector2 v)
    {
        owner.Alpha = v.X;
        owner.Grayed = v.Y != 0;
    }
}
