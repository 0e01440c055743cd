/*
 * Plugs an object's size into GearValues, which keeps and applies one value per page.
 */
using System.Numerics;

namespace Tarnveil.UI;

internal sealed class GearSize(UiController controller) : GearValues(controller)
{
    protected override Vector2 Read(UiObject owner) => owner.Size;

    protected override void Write(UiObject owner, Vector2 v) => owner.SetSize(v.X, v.Y);
}
