using System.Collections;
using System.Reflection;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The boot progress view on "GlobalGenerator": a status text, a version label and a progress bar,
/// drawn by the UI panel component on the same object. Removes its object once the scripts run.
/// </summary>
public class AppView : View
{
    /// <summary>Built-in template of the animated effect shown in the progress bar.</summary>
    public const string EffectTemplate = "effect/jiemian/eff_ui_xiazai_jindutiao";

    public string message = string.Empty;

    private UiPanel? panel;
    private UiTextField? infoTxt;
    private UiTextField? versionTxt;
    private UiProgressBar? progressBar;

    /// <summary>A new list on every read: the notifications this view handles.</summary>
    public List<string> MessageList => [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESS, NotiConst.INIT_FINISH];

    /// <summary>The panel's UI, or null when the panel (or its package item) is missing.</summary>
    public UiComponent? PanelUi => panel?.Ui;

    protected override void OnCreate()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
        panel = GetComponent<UiPanel>();
        if (PanelUi is { } ui)
        {
            infoTxt = ui.GetChild("infoTxt") as UiTextField;
            versionTxt = ui.GetChild("versionTxt") as UiTextField;
            progressBar = ui.GetChild("progressBar") as UiProgressBar;
            if (progressBar is not null)
            {
                progressBar.Max = 1;
                progressBar.Value = 0;
                progressBar.TitleType = ProgressTitleType.Percent;
                progressBar.Visible = false;
            }

            panel!.Enabled = false;
            ShowEffect(progressBar?.GetChild("effectModel"));
        }

        StartRoutine(DelayedStart());
    }

    protected override void OnDestroy() => RemoveMessage(this, MessageList);

    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE:
                UpdateMessage(message.Body as string ?? message.Body?.ToString() ?? string.Empty);
                break;
            case NotiConst.UPDATE_PROGRESS:
                UpdateProgress(message.Body);
                break;
            case NotiConst.INIT_FINISH:
                Destroy(SceneObject);
                break;
        }
    }

    public void UpdateMessage(string data)
    {
        message = data;
        if (PanelUi is null)
        {
            return;
        }

        if (infoTxt is not null)
        {
            infoTxt.Text = message;
        }

        var label = VersionLabel();
        if (versionTxt is not null && label.Length > 0)
        {
            versionTxt.Text = label;
        }
    }

    public void UpdateProgress(object? data)
    {
        if (data is double or int[] or bool)
        {
            if (PanelUi is null || progressBar is null)
            {
                return;
            }

            switch (data)
            {
                case double d:
                    progressBar.Visible = true;
                    progressBar.Max = 1;
                    progressBar.Value = d;
                    progressBar.TitleType = ProgressTitleType.Percent;
                    break;
                case int[] { Length: >= 2 } pair:
                    progressBar.Visible = true;
                    progressBar.Max = pair[1];
                    progressBar.Value = pair[0];
                    progressBar.TitleType = ProgressTitleType.ValueAndMax;
                    break;
                case int[] bad:
                    Log.Warning($"AppView: progress needs value and maximum, got {bad.Length} numbers");
                    break;
                case bool:
                    progressBar.Visible = false;
                    break;
            }

            return;
        }

        message = data?.ToString() ?? string.Empty;
    }

    /// <summary>App version, then "." and the script and resource versions when they are set.</summary>
    public static string VersionLabel()
    {
        var label = AppConst.appVersion ?? string.Empty;
        if (!string.IsNullOrEmpty(AppConst.scriptVersion))
        {
            label += "." + AppConst.scriptVersion;
        }

        if (!string.IsNullOrEmpty(AppConst.resVersion))
        {
            label += "." + AppConst.resVersion;
        }

        return label;
    }

    private IEnumerator DelayedStart()
    {
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        if (PanelUi is not null)
        {
            panel!.Enabled = true;
        }

        Clock.TargetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>Shows the built-in effect in the bar's model panel when both exist.</summary>
    private static void ShowEffect(UiObject? effectModel)
    {
        // The model panel classes live with the UI widgets; reach their SetModel(object, scale, angle) by name.
        var setModel = effectModel?.GetType().GetMethod("SetModel", BindingFlags.Public | BindingFlags.Instance, [typeof(SceneObject), typeof(float), typeof(float)]);
        if (setModel is null || !BuiltinResources.Exists(EffectTemplate))
        {
            return;
        }

        try
        {
            using var template = BuiltinResources.Load<Template>(EffectTemplate);
            if (template?.Instantiate() is { } effect)
            {
                setModel.Invoke(effectModel, [effect, 0.6f, 0f]);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"AppView effect \"{EffectTemplate}\"");
        }
    }
}
