namespace Tarnveil.UI;

/// <summary>Fills row <paramref name="index"/> into <paramref name="item"/>.</summary>
public delegate void ListItemRenderer(int index, UiObject item);
