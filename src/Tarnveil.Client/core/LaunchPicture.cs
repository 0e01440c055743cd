using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The launch scene's picture: the loading view's colours and the game's name, shown from the
/// very first frame until the main scene takes over, so the window never opens black.
/// </summary>
public class LaunchPicture : Component
{
    /// <summary>The loading view's background, so the hand-over shows no seam.</summary>
    public static readonly UiColor Background = new(0x0d, 0x1b, 0x2a);

    public static readonly UiColor TitleColor = new(0xe8, 0xb5, 0x3a);

    private UiGraph? picture;
    private UiTextField? title;

    protected override void OnCreate()
    {
        if (UiRoot.Current is not { } root)
        {
            return;
        }

        picture = new UiGraph { Name = "LaunchPicture" };
        picture.DrawRect(root.Width, root.Height, 0, UiColor.Clear, Background);
        picture.Touchable = false;
        root.AddChild(picture);

        title = new UiTextField { Name = "LaunchTitle", Touchable = false };
        title.TextFormat = new TextFormat { Size = 64, Color = TitleColor, Align = AlignType.Center, Bold = true };
        title.AutoSize = AutoSizeType.None;
        title.SetSize(root.Width, 96);
        title.SetXY(0, (root.Height - 96) / 2);
        title.Text = AppConst.AppName;
        root.AddChild(title);
    }

    protected override void OnDestroy()
    {
        picture?.RemoveFromParent();
        picture?.Dispose();
        title?.RemoveFromParent();
        title?.Dispose();
        picture = null;
        title = null;
    }
}
