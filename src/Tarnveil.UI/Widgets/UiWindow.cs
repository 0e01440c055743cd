using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// A window on the root: content pane, optional modality (a layer below it catches all touches),
/// show and hide animation hooks. A child "closeButton" of the content hides the window.
/// </summary>
public class UiWindow : UiComponent
{
    private UiComponent? contentPane;
    private bool initializing;

    public UiWindow()
    {
        Opaque = true;
        OnTouchBegin.Add(BringToFrontOnTouch);
    }

    public UiComponent? ContentPane
    {
        get => contentPane;
        set
        {
            if (contentPane == value)
            {
                return;
            }

            if (contentPane is not null)
            {
                RemoveChild(contentPane);
            }

            contentPane = value;
            if (value is null)
            {
                return;
            }

            AddChildAt(value, 0);
            SetSize(value.Width, value.Height);
            AddRelation(value, RelationType.Size);
            if (value.GetChild("closeButton") is { } close)
            {
                CloseButton = close;
            }
        }
    }

    /// <summary>Clicking it hides the window.</summary>
    public UiObject? CloseButton
    {
        get => closeButton;
        set
        {
            closeButton?.OnClick.Remove(CloseEventHandler);
            closeButton = value;
            closeButton?.OnClick.Add(CloseEventHandler);
        }
    }

    private UiObject? closeButton;

    public bool Modal { get; set; }

    /// <summary>Bring the window to the front of the root when touched.</summary>
    public bool BringToFrontOnClick { get; set; } = true;

    public bool IsShowing => Parent is not null;

    public bool IsInitialized { get; private set; }

    public void Show() => ShowOn(UiRoot.Current);

    public void ShowOn(UiRoot? root)
    {
        if (root is null)
        {
            Log.Error($"UI window \"{Name}\": no UI root to show on");
            return;
        }

        if (!IsInitialized)
        {
            Init();
        }

        var wasShowing = Parent == root;
        root.ShowWindow(this);
        if (!wasShowing)
        {
            try
            {
                DoShowAnimation();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI window \"{Name}\" show");
            }
        }
    }

    public void Hide()
    {
        if (!IsShowing)
        {
            return;
        }

        try
        {
            DoHideAnimation();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"UI window \"{Name}\" hide");
            HideImmediately();
        }
    }

    public void HideImmediately()
    {
        var root = Parent as UiRoot ?? UiRoot.Current;
        if (!IsShowing)
        {
            return;
        }

        if (root is not null)
        {
            root.HideWindowImmediately(this);
        }
        else
        {
            RemoveFromParent();
        }

        try
        {
            OnHide();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"UI window \"{Name}\" hidden");
        }
    }

    /// <summary>Centres the window on its root (or the current root).</summary>
    public void CenterOn(UiRoot? root = null)
    {
        root ??= Parent as UiRoot ?? UiRoot.Current;
        if (root is null)
        {
            return;
        }

        var x = (int)((root.Width - Width) / 2);
        var y = (int)((root.Height - Height) / 2);
        SetXY(PivotAsAnchor ? x + (PivotX * Width) : x, PivotAsAnchor ? y + (PivotY * Height) : y);
    }

    public void Init()
    {
        if (IsInitialized || initializing)
        {
            return;
        }

        initializing = true;
        try
        {
            OnInit();
            IsInitialized = true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"UI window \"{Name}\" init");
        }
        finally
        {
            initializing = false;
        }
    }

    /// <summary>Builds the window's content; runs once before it is first shown.</summary>
    protected virtual void OnInit()
    {
    }

    /// <summary>Plays the show animation; the default shows at once. Call <see cref="OnShown"/> when it ends.</summary>
    protected virtual void DoShowAnimation() => OnShown();

    /// <summary>Plays the hide animation; the default hides at once. Call <see cref="HideImmediately"/> when it ends.</summary>
    protected virtual void DoHideAnimation() => HideImmediately();

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHide()
    {
    }

    private void CloseEventHandler() => Hide();

    private void BringToFrontOnTouch()
    {
        if (BringToFrontOnClick && Parent is UiRoot root)
        {
            root.BringToFront(this);
        }
    }
}
