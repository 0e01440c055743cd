/*
 * Keeps a title and an icon URL and passes them to the matching children. The values live in
 * fields of their own, so they can be set and read before OnConstruct has found the children.
 * OnConstruct then joins the two sides, taking over the text and icon already in the children
 * where none was set. A title child may itself be a label, in which case text and colour go
 * through to its title.
 */
namespace Tarnveil.UI;

/// <summary>A component with a "title" text child and an "icon" loader child.</summary>
public class UiLabel : UiComponent
{
    private string title = string.Empty;
    private string icon = string.Empty;

    public UiObject? TitleObject { get; private set; }

    public UiLoader? IconObject { get; private set; }

    public virtual string Title
    {
        get => title;
        set
        {
            title = value ?? string.Empty;
            SetTitleText(title);
        }
    }

    /// <summary>Same as <see cref="Title"/>.</summary>
    public string Text
    {
        get => Title;
        set => Title = value;
    }

    public virtual string Icon
    {
        get => icon;
        set
        {
            icon = value ?? string.Empty;
            if (IconObject is not null)
            {
                IconObject.Url = icon;
            }
        }
    }

    public UiColor TitleColor
    {
        // Without a text field the getter reports black and the setter does nothing.
        get => TitleField?.Color ?? UiColor.Black;
        set
        {
            if (TitleField is { } t)
            {
                t.Color = value;
            }
        }
    }

    /// <summary>
    /// Follows nested labels down to the first real text field; null if the chain ends in something
    /// else.
    /// </summary>
    public UiTextField? TitleField => TitleObject as UiTextField ?? (TitleObject as UiLabel)?.TitleField;

    /// <summary>
    /// Changes what is shown without touching the stored title, which lets a button show a
    /// temporary text.
    /// </summary>
    protected void SetTitleText(string value) => SetText(TitleObject, value);

    /// <summary>Shows <paramref name="value"/> in a text field or a label's title; other objects are left alone.</summary>
    public static void SetText(UiObject? target, string? value)
    {
        switch (target)
        {
            case UiTextField t:
                t.Text = value ?? string.Empty;
                break;
            // Covers classes derived from UiLabel too, such as UiButton; going through Title keeps
            // the nested label's stored text in step.
            case UiLabel l:
                l.Title = value ?? string.Empty;
                break;
        }
    }

    protected internal override void OnConstruct()
    {
        base.OnConstruct();
        TitleObject = GetChild("title");
        IconObject = GetChild("icon") as UiLoader;
        // With no title set from code, the text already in the child becomes the title, so Title
        // reports what is on screen.
        if (TitleObject is UiTextField t && title.Length == 0)
        {
            title = t.Text;
        }
        else
        {
            SetTitleText(title);
        }

        if (IconObject is not null && icon.Length == 0)
        {
            // Takes over the loader's URL so that Icon reports it; a button needs this to restore
            // the normal icon after showing its selected one.
            icon = IconObject.Url;
        }
    }
}
