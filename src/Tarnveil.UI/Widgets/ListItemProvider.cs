namespace Tarnveil.UI;

/// <summary>Chooses the item URL of row <paramref name="index"/> (null or empty: the list's default item).</summary>
public delegate string? ListItemProvider(int index);
