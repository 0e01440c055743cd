namespace Tarnveil.UI;

/// <summary>Shows its object only on some pages of a controller.</summary>
internal sealed class GearDisplay(UiController controller, int[] pages)
{
    public UiController Controller { get; } = controller;

    public bool Connected => Controller.SelectedIndex < 0 || Array.IndexOf(pages, Controller.SelectedIndex) >= 0;

    public void Apply(UiObject owner, UiController changed)
    {
        if (changed == Controller)
        {
            owner.Parent?.ChildVisibilityChanged(owner);
        }
    }
}
