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
        var content = BuildContent();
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

    // Without its OK button a modal dialog could never close and would hold the player on a blank
    // screen, so a missing or broken item gives way to a plain dialog of the same layout.
    private static UiComponent BuildContent()
    {
        if (UiPackage.TryCreateObjectFromUrl(UiPackage.UrlPrefix + PackageName + "/" + ItemName) is UiComponent { } made)
        {
            if (made.GetChild("okBtn") is UiButton)
            {
                return made;
            }

            made.Dispose();
        }

        Log.Error($"UI item \"{ItemName}\" of package \"{PackageName}\" is missing or has no \"okBtn\" button; showing a plain dialog");
        var plain = UiPackage.GetByName(PlainPackageName) ?? UiPackage.AddPackage(PlainPackageName, System.Text.Encoding.UTF8.GetBytes(PlainPackage));
        return plain?.GetItem(ItemName) is not null
            ? (UiComponent)UiPackage.CreateObject(PlainPackageName, ItemName)
            : new UiComponent { Name = ItemName };
    }

    private const string PlainPackageName = "shelldialog";

    // Shapes and texts only: it needs no atlas, so it works whatever the packages hold.
    private const string PlainPackage = """
        { "name": "shelldialog", "items": [
          { "type": "component", "name": "Button", "width": 160, "height": 56, "extension": "button",
            "children": [
              { "type": "graph", "name": "bg", "width": 160, "height": 56, "fill": "#2e70b0", "lineSize": 2, "lineColor": "#78b4eb" },
              { "type": "text", "name": "title", "width": 160, "height": 56, "fontSize": 22, "color": "#ffffff",
                "align": "center", "valign": "middle", "autoSize": "none", "singleLine": true } ] },
          { "type": "component", "name": "DialogBg", "width": 600, "height": 340,
            "children": [
              { "type": "graph", "name": "bg", "width": 600, "height": 340, "fill": "#1c202c", "lineSize": 3, "lineColor": "#c8aa5a" },
              { "type": "component", "name": "closeBtn", "src": "Button", "x": 548, "y": 12, "width": 40, "height": 40, "title": "X" } ] },
          { "type": "component", "name": "DialogWin", "width": 600, "height": 340,
            "controllers": [ { "name": "dialogTypeCtrl", "pages": ["two", "one"], "selected": 0 } ],
            "children": [
              { "type": "component", "name": "dialogBg", "src": "DialogBg" },
              { "type": "text", "name": "title", "x": 60, "y": 20, "width": 480, "height": 40, "fontSize": 28, "color": "#f2d38a",
                "align": "center", "valign": "middle", "autoSize": "none", "singleLine": true },
              { "type": "text", "name": "desTxt", "x": 40, "y": 80, "width": 520, "height": 160, "fontSize": 22, "color": "#ffffff",
                "align": "center", "valign": "middle", "autoSize": "none" },
              { "type": "component", "name": "okBtn", "src": "Button", "x": 90, "y": 260, "title": "OK",
                "gears": { "xy": { "controller": "dialogTypeCtrl", "values": { "one": [220, 260] } } } },
              { "type": "component", "name": "cancelBtn", "src": "Button", "x": 350, "y": 260, "title": "Cancel",
                "gears": { "display": { "controller": "dialogTypeCtrl", "pages": ["two"] } } } ] } ] }
        """;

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
