/*
 * Reads and writes an object's position for its gear, through SetXY so change notifications still
 * run.
 */
using System.Numerics;

namespace Tarnveil.UI;

internal sealed class GearXY(UiController controller) : GearValues(controller)
{
    protected override Vector2 Read(UiObject owner) => owner.XY;

    protected override void Write(UiObject owner, Vector2 v) => owner.SetXY(v.X, v.Y);
}
