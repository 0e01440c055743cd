/*
 * Tells which PackageItem fields apply and how PackageBuilder.Create treats the item.
 */
namespace Tarnveil.UI;

public enum PackageItemType
{
    Image,
    Component,
    Font,
    Sound,
    Misc,
}
