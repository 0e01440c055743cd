using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The shell's own modal message box (item "DialogWin" of "buildin"): title, text, OK and an optional
/// cancel button, popping in and out with a scale animation. Each dialog is used once.
/// </summary>
public class DialogWindow : UiWindow
{
    public const string PackageName = "buildin";
    public const string ItemName = "DialogWin";
    public const float AnimationTime = 0.3f;

    public string? okName;
    public string? cancnelName;
    public string? title;
    public string? infoStr;
    public Action? okAction;
    public Action? cancelAction;
    public bool isClickOK;

    private bool closing;

    /// <summary>Opens a new dialog; a null <paramref name="cancelName"/> gives the one-button layout.</summary>
    public static DialogWindow Open(string? title, string? infoStr, string? okName, Action? okAction, string? cancelName, Action? cancelAction)
    {
        var dialog = new DialogWindow
        {
            Name = ItemName,
            title = title,
            infoStr = infoStr,
            okName = okName,
            okAction = okAction,
            cancnelName = cancelName,
            cancelAction = cancelAction,
        };
        dialog.Show();
        return dialog;
    }

    /// <summary>Closes as if the OK button was clicked.</summary>
    public void CloseWithOk() => Close(true);

    /// <summary>Closes as if the cancel or close button was clicked.</summary>
    public void CloseWithCancel() => Close(false);

    protected override void OnInit()
    {
        var content = UiPackage.CreateObject(PackageName, ItemName) as UiComponent ?? new UiComponent();
        ContentPane = content;
        CenterOn();
        Modal = true;
        UiLabel.SetText(content.GetChild("title"), title);
        UiLabel.SetText(content.GetChild("desTxt"), infoStr);
        if (content.GetChild("okBtn") is UiButton ok)
        {
            ok.Title = okName ?? string.Empty;
            ok.OnClick.Add(CloseWithOk);
        }

        if (content.GetChildByPath("dialogBg.closeBtn") is { } close)
        {
            close.OnClick.Add(CloseWithCancel);
        }

        if (content.GetChild("cancelBtn") is UiButton cancel)
        {
            cancel.Title = cancnelName ?? string.Empty;
            cancel.OnClick.Add(CloseWithCancel);
        }

        if (cancnelName is null && content.GetController("dialogTypeCtrl") is { } layout)
        {
            layout.SelectedIndex = 1;
        }
    }

    protected override void DoShowAnimation()
    {
        SetScale(0.1f, 0.1f);
        SetPivot(0.5f, 0.5f);
        TweenScale(Vector2.One, AnimationTime).OnComplete(OnShown);
    }

    protected override void OnShown()
    {
        isClickOK = false;
        Log.Info("OnShown");
    }

    protected override void DoHideAnimation()
    {
        // A click during the pop-in must not let the pop-in's end reset the choice just made.
        UiTween.Kill(this);
        TweenScale(new Vector2(0.1f, 0.1f), AnimationTime).OnComplete(HideImmediately);
    }

    protected override void OnHide()
    {
        Log.Info("OnHide");
        var action = isClickOK ? okAction : cancelAction;
        okAction = null;
        cancelAction = null;
        try
        {
            action?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "DialogWindow callback");
        }

        Dispose();
    }

    private void Close(bool ok)
    {
        // The first button wins: later clicks during the pop-out change nothing.
        if (closing || !IsShowing)
        {
            return;
        }

        closing = true;
        isClickOK = ok;
        Hide();
    }
}
