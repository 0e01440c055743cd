using System.Globalization;
using System.Text;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>Writes the script authors' reference (docs/script-api.md) from the binding lists of a script host.</summary>
public static class ScriptApiReference
{
    public const string RegenerateCommand = "tools/write-script-api.sh";

    /// <summary>What a script author needs to know beyond the member list.</summary>
    private static readonly Dictionary<string, string> Notes = new(StringComparer.Ordinal)
    {
        ["TweenEase"] = "The ease numbers `TweenUtils.SetEase` takes (1 = linear). Vector tweens keep `OutQuad` unless set; `SetLoops(t, n)` loops by restarting.",
        ["TweenUtils"] = "Value tweens call the function every frame with the current value; the shell holds the function until the tween completes. `OnComplete` replaces the completion step, so a value tween's function is then kept. -1 loops run forever.",
        ["UiTextInput"] = "Touching the field takes the keyboard; `OnChanged` gets the new text as `Data`, `OnSubmit` fires on Enter (Ctrl+Enter in multi-line fields). Control characters are dropped and text beyond `MaxLength` is cut, each with a log line.",
        ["StepNumberExtension"] = "Register it for a package item with children \"value\", \"minus\" and \"plus\": `UiPackage.RegisterItemClass(url, \"StepNumberExtension\")`. `onChange` gets the new value as `Data`.",
        ["EventListener"] = "Handlers receive the `EventContext`; adding the same function twice keeps one.",
    };

    /// <summary>A host with every class of the shell bound, as the scripts get it.</summary>
    public static ScriptApi DescribeShell()
    {
        using var host = new ScriptHost();
        ShellBindings.Register(host);
        return host.DescribeApi();
    }

    public static string ToMarkdown(ScriptApi api)
    {
        var text = new StringBuilder();
        text.AppendLine("# Script API reference");
        text.AppendLine();
        text.AppendLine($"Generated from the shell's binding lists by `{RegenerateCommand}`; do not edit by hand.");
        text.AppendLine();
        text.AppendLine("- Call static functions with a dot (`UiPackage.CreateObject(\"pkg\", \"item\")`) and methods with a colon (`obj:GetChild(\"name\")`).");
        text.AppendLine("- A name listed more than once is overloaded: the form is chosen by the number of arguments, then by their Lua types.");
        text.AppendLine("- `New` forms are also reachable by calling the class table (`UiWindow()`); `?` marks a value that may be nil.");
        text.AppendLine("- Members of a base class are reachable on every class derived from it. Indexes of the UI toolkit (children, list rows, controller pages) start at 0.");
        text.AppendLine("- A Lua function handed to the shell becomes a callback; an error raised inside it is logged with the script traceback and the event that called it goes on.");
        text.AppendLine();
        text.AppendLine("## Classes");
        text.AppendLine();
        foreach (var type in api.Classes)
        {
            text.Append("### ").AppendLine(type.Name);
            text.AppendLine();
            var notes = new List<string>();
            if (type.Base is not null)
            {
                notes.Add($"derives from `{type.Base}`");
            }

            if (type.IsValue)
            {
                notes.Add("a value: copied when it crosses between Lua and the shell");
            }

            if (type.ByName)
            {
                notes.Add("every public member is reachable by its name");
            }

            if (notes.Count > 0)
            {
                text.AppendLine(char.ToUpperInvariant(notes[0][0]) + string.Join("; ", notes)[1..] + ".");
                text.AppendLine();
            }

            if (Notes.TryGetValue(type.Name, out var note))
            {
                text.AppendLine(note);
                text.AppendLine();
            }

            if (type.Members.Count == 0)
            {
                continue;
            }

            text.AppendLine("| member | kind | arguments | result / type |");
            text.AppendLine("|---|---|---|---|");
            foreach (var member in type.Members)
            {
                var kind = member.Kind switch
                {
                    ScriptApiMemberKind.Constructor => "constructor",
                    ScriptApiMemberKind.Function => "function",
                    ScriptApiMemberKind.Method => "method",
                    ScriptApiMemberKind.Property => member.Writable ? "property" : "property (read)",
                    ScriptApiMemberKind.StaticProperty => member.Writable ? "static property" : "static property (read)",
                    _ => "constant",
                };
                var args = member.Kind is ScriptApiMemberKind.Property or ScriptApiMemberKind.StaticProperty or ScriptApiMemberKind.Constant
                    ? string.Empty
                    : "(" + string.Join(", ", member.Parameters) + ")";
                text.AppendLine($"| `{member.Name}` | {kind} | {Escape(args)} | {Escape(member.Type ?? string.Empty)} |");
            }

            text.AppendLine();
        }

        text.AppendLine("## Number tables");
        text.AppendLine();
        foreach (var table in api.Enums)
        {
            text.Append("- `").Append(table.Name).Append("`: ");
            text.AppendLine(string.Join(", ", table.Values.Select(v => $"{v.Name} = {v.Value.ToString(CultureInfo.InvariantCulture)}")));
        }

        return text.ToString();
    }

    private static string Escape(string value) => value.Replace("|", "\\|", StringComparison.Ordinal);
}
