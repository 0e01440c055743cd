/*
 * Binds the loading view and the dialog window for scripts, using the interface's default Order of
 * 500 and so running after the engine classes.
 */
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The loading view and the dialog window as scripts see them.</summary>
internal sealed class ViewBindings : IBindingInstaller
{
    public void Install(ScriptHost host)
    {
        // Null text from a script becomes an empty string before it reaches the view. MessageList
        // is handed out as an array copy, so changing that array leaves the view's own list alone.
        host.Bind<AppView>("AppView")
            .Field("message", v => v.message, (v, s) => v.message = s ?? string.Empty)
            .Property("MessageList", v => v.MessageList.ToArray())
            .Method<string?>("UpdateMessage", (v, data) => v.UpdateMessage(data ?? string.Empty))
            .Method<object?>("UpdateProgress", (v, data) => v.UpdateProgress(data));

        host.Bind<DialogWindow>("DialogWindow")
            .Function<string?, string?, string?, Action?, string?, Action?, DialogWindow>("Open", DialogWindow.Open)
            .Field("okName", d => d.okName, (d, v) => d.okName = v)
            .Field("cancnelName", d => d.cancnelName, (d, v) => d.cancnelName = v)
            .Field("title", d => d.title, (d, v) => d.title = v)
            .Field("infoStr", d => d.infoStr, (d, v) => d.infoStr = v)
            .Field("isClickOK", d => d.isClickOK, (d, v) => d.isClickOK = v);

        // Lets scripts name "AppView" in GetComponent and AddComponent.
        ShellBindings.AddComponentType(typeof(AppView));
    }
}
