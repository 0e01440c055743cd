/*
 * Exercises text input fields by feeding typed text and key presses to a keyboard device and
 * stepping the engine host, so each test controls which frame sees which input. The constructor
 * builds one form from a JSON package inside Lua, and the script globals `form`, `nameField` and
 * `events` are how the C# side and the scripts share it. A test taps a field to focus it, calls
 * Type or Press, then checks the field's text, its displayed text or the recorded events.
 */
using System.Text;
using Tarnveil.Engine;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Ui;

/// <summary>Input fields take the keyboard through the engine's input device, as the window gives it.</summary>
public sealed class TextInputTests : IDisposable
{
    /// <summary>
    /// Each field has the option its tests need: only `name` has a prompt and a maximum, only
    /// `secret` hides its text, only `note` takes several lines. `label` is no input, which makes
    /// it the place to tap to move the focus away.
    /// </summary>
    private const string PackageJson = """
    {
      "name": "Form",
      "items": [
        { "type": "component", "name": "Login", "width": 500, "height": 300,
          "children": [
            { "type": "input", "name": "name", "width": 400, "height": 40, "fontSize": 20, "prompt": "Tên nhân vật", "maxLength": 12 },
            { "type": "input", "name": "secret", "y": 50, "width": 400, "height": 40, "fontSize": 20, "password": true },
            { "type": "input", "name": "note", "y": 100, "width": 400, "height": 120, "fontSize": 20, "singleLine": false },
            { "type": "text", "name": "label", "y": 250, "width": 400, "height": 40, "fontSize": 20 }
          ] }
      ]
    }
    """;

    private readonly ShellUiHost ui = new(keyboard: true);
    private readonly LuaManager lua;

    public TextInputTests()
    {
        _ = new SceneObject("GameManager");
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        // The device is static, so each test installs a fresh one here and Dispose takes it away
        // again.
        Clipboard.Device = new MemoryClipboard();
        Assert.NotNull(UiPackage.AddPackage("UI/Form", Encoding.UTF8.GetBytes(PackageJson)));
        Scripts.DoString("""
            events = {}
            form = UiPackage.CreateObject("Form", "Login")
            UiRoot.Current:AddChild(form)
            nameField = form:GetChild("name"):AsTextInput()
            nameField.OnChanged:Add(function(context) table.insert(events, "changed " .. context.Data) end)
            nameField.OnSubmit:Add(function(context) table.insert(events, "submit " .. nameField.Text) end)
            """);
    }

    private ScriptHost Scripts => lua.Scripts!;

    private UiComponent Form => (UiComponent)Scripts.GetGlobal("form")!;

    private UiTextInput Field(string name) => Form.GetChild<UiTextInput>(name)!;

    public void Dispose()
    {
        Clipboard.Device = null!;
        ui.Dispose();
    }

    private void Type(string text)
    {
        ui.Keyboard.Type(text);
        ui.Host.Step();
    }

    /// <summary>
    /// All keys go down before a single step, so a chord such as LeftControl and V is held in one
    /// frame. The release gets its own step, so that pressing the same key again counts as a new
    /// press.
    /// </summary>
    private void Press(params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            ui.Keyboard.SetKey(key, true);
        }

        ui.Host.Step();
        foreach (var key in keys)
        {
            ui.Keyboard.SetKey(key, false);
        }

        ui.Host.Step();
    }

    [Fact]
    public void Typed_Vietnamese_reaches_the_field_the_script_reads_it_back_and_enter_submits()
    {
        var field = Field("name");
        Assert.Equal("Tên nhân vật", field.PlainText);
        ui.Tap(field);
        Assert.True(field.IsFocused);
        Assert.Equal(string.Empty, field.PlainText);

        Type("Việt");
        // A dead key or input method may hand over a letter and its mark apart; the field keeps them composed.
        Type(" Nam a");
        // The combining acute joins the `a` before it, so the one Backspace that follows removes
        // the whole letter and its mark.
        Type("\u0301");
        Press(KeyCode.Backspace);
        Press(KeyCode.Return);

        Scripts.DoString("typed = nameField.Text");
        Assert.Equal("Việt Nam ", Scripts.GetGlobal("typed"));
        var events = Strings(Scripts.GetGlobal("events"));
        Assert.Equal(["changed Việt", "changed Việt Nam a", "changed Việt Nam á", "changed Việt Nam ", "submit Việt Nam "], events);
    }

    [Fact]
    public void Caret_moves_by_whole_letters_selection_is_replaced_and_typing_stops_at_the_maximum()
    {
        var field = Field("name");
        ui.Tap(field);
        Type("Hà Nội");
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        // The text has six letters, so two moves left put the caret at 4, between `N` and `ộ`.
        Type("x");
        Assert.Equal("Hà Nxội", field.Text);

        Press(KeyCode.LeftShift, KeyCode.Home);
        Assert.Equal("Hà Nx", field.SelectedText);
        // The two letters `ội` lie outside the selection, so 12 - 2 = 10 letters of the typed text
        // fit: `Đà Nẵng và`.
        Type("Đà Nẵng và Huế");
        Assert.Equal("Đà Nẵng vàội", field.Text);
    }

    [Fact]
    public void Paste_drops_control_characters_and_cuts_to_the_maximum_with_a_log_line()
    {
        using var log = new LogRecorder();
        var field = Field("name");
        ui.Tap(field);
        // Of the four control characters the tab becomes a space and the other three are dropped.
        // That leaves 17 characters, of which the last five are cut.
        Clipboard.Text = "ab\u0007c\r\nde\tfghijklmnop";
        Press(KeyCode.LeftControl, KeyCode.V);

        Assert.Equal("abcde fghijk", field.Text);
        Assert.True(log.Contains(LogLevel.Warning, "3 control character(s) left out"));
        Assert.True(log.Contains(LogLevel.Warning, "text cut to 12 characters"));
    }

    [Fact]
    public void A_password_field_shows_marks_keeps_the_text_and_does_not_copy()
    {
        var field = Field("secret");
        ui.Tap(field);
        Type("mật khẩu");
        Assert.Equal("********", field.PlainText);
        Assert.Equal("mật khẩu", field.Text);

        // A known value goes in first, so that a copy of either the text or the marks would show.
        Clipboard.Text = "unchanged";
        Press(KeyCode.LeftControl, KeyCode.A);
        Press(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("unchanged", Clipboard.Text);
    }

    [Fact]
    public void A_multi_line_field_takes_line_breaks_and_a_held_backspace_repeats()
    {
        var field = Field("note");
        ui.Tap(field);
        Type("một");
        Press(KeyCode.Return);
        Type("hai ba bốn");
        Assert.Equal("một\nhai ba bốn", field.Text);
        Assert.Equal(2, field.LineCount);

        // One delete at the press, then one a frame once half a second has passed (frames of 0.06 s).
        ui.Keyboard.SetKey(KeyCode.Backspace, true);
        // Seven characters go, ` ba bốn`: one at the press and six in frames 10 to 15, as frame 10
        // comes 9 x 0.06 = 0.54 s after the press.
        ui.Host.Step(15, 0.06f);
        ui.Keyboard.SetKey(KeyCode.Backspace, false);
        ui.Host.Step();
        Assert.Equal("một\nhai", field.Text);
    }

    [Fact]
    public void Touching_elsewhere_or_escape_drops_the_keyboard_and_the_prompt_comes_back()
    {
        var field = Field("name");
        ui.Tap(field);
        ui.Tap(Form.GetChild("label")!);
        Assert.False(field.IsFocused);
        Assert.Equal("Tên nhân vật", field.PlainText);
        Type("ignored");
        Assert.Equal(string.Empty, field.Text);

        ui.Tap(field);
        Press(KeyCode.Escape);
        Assert.Null(ui.Root.FocusedInput);
    }

    /// <summary>
    /// Lua tables count from 1, hence the range. IsType fails the test when the value is not a
    /// table, and a nil entry reads as `nil`.
    /// </summary>
    private static string[] Strings(object? table) =>
        Assert.IsType<ScriptTable>(table) is var t ? Enumerable.Range(1, t.Length).Select(i => t[i]?.ToString() ?? "nil").ToArray() : [];
}
