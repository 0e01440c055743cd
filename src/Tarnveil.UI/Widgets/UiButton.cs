/*
 * Turns touch, hover and click events into button state and shows that state as a controller page.
 * The constructor hooks the handlers, which update the down, over and selected fields and then
 * call UpdateState to pick the page. OnConstruct looks the controller up once the children exist;
 * until then UpdateState does nothing. A click plays a sound, may change the selection, and
 * reports such a change through OnChanged.
 */
namespace Tarnveil.UI;

/// <summary>
/// A clickable label. Its look follows the optional controller "button" with the pages "up", "down",
/// "over", "selectedOver", "disabled", "selectedDisabled". Check and radio buttons change their selected
/// state on click unless <see cref="ChangeStateOnClick"/> is off.
/// </summary>
public class UiButton : UiLabel
{
    public const string Up = "up";
    public const string Down = "down";
    public const string Over = "over";
    public const string SelectedOver = "selectedOver";
    public const string Disabled = "disabled";
    public const string SelectedDisabled = "selectedDisabled";

    private bool selected;
    private bool down;
    private bool over;
    private bool enabled = true;
    private string selectedTitle = string.Empty;
    private string selectedIcon = string.Empty;
    /// <summary>
    /// The touch that holds the button down, or -1 when none does.
    /// </summary>
    private int touchId = -1;

    public UiButton()
    {
        Opaque = true;
        OnTouchBegin.Add(HandleTouchBegin);
        OnTouchEnd.Add(HandleTouchEnd);
        OnClick.Add(HandleClick);
        GetListener(UiEvents.RollOver).Add(HandleRollOver);
        GetListener(UiEvents.RollOut).Add(HandleRollOut);
    }

    public ButtonMode Mode { get; set; }

    public bool ChangeStateOnClick { get; set; } = true;

    /// <summary>Sound item URL played on click; empty uses <see cref="UiConfig.ButtonSound"/>.</summary>
    public string Sound { get; set; } = string.Empty;

    public float SoundVolumeScale { get; set; } = 1;

    public UiController? ButtonController { get; private set; }

    public EventListener OnChanged => GetListener(UiEvents.Changed);

    public bool IsDown => down;

    /// <summary>
    /// Ignored in Common mode, so Mode has to be set first. Setting it from code updates the look
    /// but does not raise Changed; only a click does.
    /// </summary>
    public bool Selected
    {
        get => selected;
        set
        {
            if (Mode == ButtonMode.Common || selected == value)
            {
                return;
            }

            selected = value;
            UpdateState();
            ApplySelectedTexts();
        }
    }

    public string SelectedTitle
    {
        get => selectedTitle;
        set
        {
            selectedTitle = value ?? string.Empty;
            ApplySelectedTexts();
        }
    }

    public string SelectedIcon
    {
        get => selectedIcon;
        set
        {
            selectedIcon = value ?? string.Empty;
            ApplySelectedTexts();
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            // Turning Touchable off along with the look keeps a disabled button from receiving
            // touches.
            Touchable = value;
            UpdateState();
        }
    }

    /// <summary>Clicks the button from code: state change and click handlers as for a real click.</summary>
    public void FireClick()
    {
        // HandleClick is itself a listener of the click event, so dispatching it also plays the
        // sound and applies the mode's state change.
        DispatchEvent(UiEvents.Click);
    }

    protected internal override void OnConstruct()
    {
        base.OnConstruct();
        // The base call comes first to find the title and icon children. State set before this
        // point had no controller to show it, hence the UpdateState that follows.
        ButtonController = GetController("button");
        UpdateState();
    }

    private void ApplySelectedTexts()
    {
        if (selectedTitle.Length > 0)
        {
            // Writes to the title child and leaves Title unchanged, so the normal text survives
            // for deselecting: with Title "Off" and SelectedTitle "On", selecting shows "On" and
            // deselecting brings "Off" back.
            SetTitleText(selected ? selectedTitle : Title);
        }

        if (selectedIcon.Length > 0 && IconObject is not null)
        {
            IconObject.Url = selected ? selectedIcon : Icon;
        }
    }

    /// <summary>
    /// Precedence is disabled, then pressed, then selected, then hover. A selected check or radio
    /// button shares the "down" page with a pressed one: if it is hovered and the controller has no
    /// "selectedOver" page, it shows "down".
    /// </summary>
    private void UpdateState()
    {
        var c = ButtonController;
        if (c is null)
        {
            return;
        }

        string page;
        if (!enabled)
        {
            page = selected && c.HasPage(SelectedDisabled) ? SelectedDisabled : Disabled;
        }
        else if (down)
        {
            page = Down;
        }
        else if (selected && Mode != ButtonMode.Common)
        {
            page = over && c.HasPage(SelectedOver) ? SelectedOver : Down;
        }
        else
        {
            page = over && c.HasPage(Over) ? Over : Up;
        }

        // A controller may lack the chosen page; it then stays on its current one.
        if (c.HasPage(page))
        {
            c.SelectedPage = page;
        }
    }

    private void HandleRollOver()
    {
        over = true;
        UpdateState();
    }

    private void HandleRollOut()
    {
        over = false;
        UpdateState();
    }

    private void HandleTouchBegin(EventContext ctx)
    {
        // The first touch owns the press. Further touches are ignored until that one ends, so a
        // second finger cannot release the button early.
        if (touchId >= 0)
        {
            return;
        }

        touchId = ctx.Input.TouchId;
        down = true;
        UpdateState();
    }

    private void HandleTouchEnd(EventContext ctx)
    {
        if (ctx.Input.TouchId != touchId)
        {
            return;
        }

        touchId = -1;
        down = false;
        UpdateState();
    }

    private void HandleClick()
    {
        // The button's own sound wins over the configured default. Nothing plays unless a player
        // is set and the URL resolves to a sound item.
        var sound = Sound.Length > 0 ? Sound : UiConfig.ButtonSound;
        if (sound.Length > 0 && UiConfig.SoundPlayer is { } player && UiPackage.GetItemByUrl(sound) is { Type: PackageItemType.Sound } item)
        {
            player(item, UiConfig.ButtonSoundVolume * SoundVolumeScale);
        }

        if (!ChangeStateOnClick)
        {
            return;
        }

        if (Mode == ButtonMode.Check)
        {
            // Writes the field and not the Selected property, then raises Changed last, so
            // listeners read the new state with page and texts already updated.
            selected = !selected;
            UpdateState();
            ApplySelectedTexts();
            DispatchEvent(UiEvents.Changed);
        }
        else if (Mode == ButtonMode.Radio && !selected)
        {
            selected = true;
            UpdateState();
            ApplySelectedTexts();
            DispatchEvent(UiEvents.Changed);
        }
    }
}
