/*
 * Keeps the text being edited apart from the text shown, which is a masked password, the prompt or
 * the text itself. Keys, typing and pasting all end in ReplaceSelection, which cleans and cuts the
 * new text, splices it over the selection and hands the result to SetValue; that stores it,
 * redraws and raises the change event. Caret and anchor are shared by editing, touch and drawing,
 * and must stay on text element boundaries of the current value. Positions on screen come from
 * CaretAt, which works on the shown text, so indexes into the value go through ShownIndex first.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// An editable text field. Touching it takes the keyboard (the root keeps one focused input); typed
/// text comes from the window's text input, so dead keys and input methods arrive already composed.
/// The caret and the selection sit on character boundaries (a base letter with its marks is one).
/// </summary>
public class UiTextInput : UiTextField
{
    /// <summary>Held editing keys repeat after this delay, then at <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = 0.5f;

    public const float RepeatInterval = 0.05f;

    /// <summary>
    /// Array order matters when two of these go down in one frame: both edit, and the later one
    /// becomes the held key that repeats.
    /// </summary>
    private static readonly KeyCode[] RepeatingKeys = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow];

    private string value = string.Empty;
    private string prompt = string.Empty;
    private bool password;
    /// <summary>
    /// Index into value where typing happens. The anchor is the other end of the selection and may
    /// lie on either side; when the two are equal nothing is selected.
    /// </summary>
    private int caret;
    private int anchor;
    /// <summary>
    /// The one key being repeated, or None. A newly pressed editing key takes its place, and the
    /// earlier key does not resume when the newer one is released.
    /// </summary>
    private KeyCode heldKey;
    private double nextRepeat;
    /// <summary>
    /// Root time at which the blink cycle last restarted; resetting it makes the caret visible at
    /// once.
    /// </summary>
    private double caretShownSince;

    public UiTextInput()
    {
        AutoSize = AutoSizeType.None;
        // Besides the layout, this decides that Clean drops line breaks and that Return submits
        // instead of inserting one.
        SingleLine = true;
    }

    /// <summary>The text typed or set (a password is kept as typed and only shown masked).</summary>
    public override string Text
    {
        get => value;
        set
        {
            // Here "value" is the assigned text and hides the field of the same name, hence
            // "this.value" below. Assigning puts the caret at the end and raises no change event,
            // unlike ReplaceSelection.
            var clean = Clean(Normalize(value), "set");
            this.value = clean;
            caret = anchor = clean.Length;
            UpdateShown();
        }
    }

    /// <summary>Shown in a paler colour while the field is empty.</summary>
    public string Prompt
    {
        get => prompt;
        set
        {
            prompt = Normalize(value);
            UpdateShown();
        }
    }

    /// <summary>Most characters the field takes (0: no limit); longer text is cut and logged.</summary>
    public int MaxLength { get; set; }

    public bool Password
    {
        get => password;
        set
        {
            password = value;
            UpdateShown();
        }
    }

    public bool Editable { get; set; } = true;

    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => caret;
        // Clamped first, then moved forward to a boundary, and the selection is dropped. With a
        // base letter and one combining mark as the text, 1 becomes 2.
        set => caret = anchor = SnapToBoundary(Math.Clamp(value, 0, this.value.Length));
    }

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionLength => Math.Abs(caret - anchor);

    public string SelectedText => value.Substring(SelectionStart, SelectionLength);

    /// <summary>
    /// False while the input is on no root, since null never equals this input.
    /// </summary>
    public bool IsFocused => Root?.FocusedInput == this;

    public EventListener OnChanged => GetListener(UiEvents.Changed);

    public EventListener OnSubmit => GetListener(UiEvents.Submit);

    public EventListener OnFocusIn => GetListener(UiEvents.FocusIn);

    public EventListener OnFocusOut => GetListener(UiEvents.FocusOut);

    /// <summary>
    /// The anchor goes to the start and the caret to the end, so a later shift move extends from
    /// the start. Both are clamped and snapped separately; a negative length puts the caret before
    /// the anchor.
    /// </summary>
    public void SetSelection(int start, int length)
    {
        anchor = SnapToBoundary(Math.Clamp(start, 0, value.Length));
        caret = SnapToBoundary(Math.Clamp(start + length, 0, value.Length));
    }

    public void SelectAll() => SetSelection(0, value.Length);

    /// <summary>Takes the keyboard (on the root this input is on).</summary>
    public void RequestFocus()
    {
        if (Root is { } root)
        {
            root.FocusedInput = this;
        }
    }

    /// <summary>Replaces the selection with <paramref name="text"/> as if typed or pasted; fires "onChanged" when the text changed.</summary>
    public void ReplaceSelection(string text)
    {
        // Cleaned before measuring, so dropped control characters use up none of the room.
        var insert = Clean(Normalize(text), "typed");
        var start = SelectionStart;
        var end = start + SelectionLength;
        if (MaxLength > 0)
        {
            // The selected characters are about to go, so their room counts as free: with a limit
            // of 10, 9 characters present and 2 of them selected, room is 10 - (9 - 2) = 3. It is
            // negative when the text is already over the limit, hence the Math.Max below.
            var room = MaxLength - (Length(value) - Length(value[start..end]));
            if (Length(insert) > room)
            {
                var cut = CutToLength(insert, Math.Max(0, room));
                Log.Warning($"text input \"{Name}\": text cut to {MaxLength} characters ({Length(insert) - Length(cut)} left out)");
                insert = cut;
            }
        }

        // Nothing to insert and nothing to remove, as with Backspace at the start of the text. An
        // empty insert with a selection goes on, because that is how deleting works.
        if (insert.Length == 0 && start == end)
        {
            return;
        }

        // The part up to the caret is normalized on its own to learn where the caret lands. The
        // joined text is normalized again and may come out shorter, so the caret is limited to its
        // length.
        var before = Normalize(value[..start] + insert);
        var next = Normalize(before + value[end..]);
        SetValue(next, Math.Min(before.Length, next.Length));
    }

    /// <summary>
    /// Forgets the held key, so a key pressed before the focus changed does not go on repeating.
    /// The shown text is refreshed because the prompt appears only without focus.
    /// </summary>
    internal void FocusChanged(bool focused)
    {
        heldKey = KeyCode.None;
        caretShownSince = Root?.Time ?? 0;
        DispatchEvent(focused ? UiEvents.FocusIn : UiEvents.FocusOut);
        UpdateShown();
    }

    /// <summary>This frame's keyboard: typed text and editing keys, from the engine's input state.</summary>
    internal void HandleKeyboard(double now)
    {
        // Leaves before any key is looked at, so copying, submitting and Escape are ignored too.
        if (!Editable)
        {
            return;
        }

        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // With control held, the frame's typed text is not inserted, so a shortcut's letter cannot
        // end up in the field.
        if (control)
        {
            HandleShortcuts();
        }
        else if (Input.InputString.Length > 0)
        {
            ReplaceSelection(Input.InputString);
        }

        // A press edits at once and sets the first repeat half a second ahead, so the check below
        // cannot edit a second time in the same frame.
        foreach (var key in RepeatingKeys)
        {
            if (Input.GetKeyDown(key))
            {
                heldKey = key;
                nextRepeat = now + RepeatDelay;
                EditKey(key, shift, control);
            }
        }

        if (heldKey != KeyCode.None && !Input.GetKey(heldKey))
        {
            heldKey = KeyCode.None;
        }
        else if (heldKey != KeyCode.None && now >= nextRepeat)
        {
            // Counted from now, not from the time that was due, so a long frame yields one repeat
            // and no burst. A key pressed at 2.0 s repeats from 2.5 s, then at least 0.05 s apart.
            nextRepeat = now + RepeatInterval;
            EditKey(heldKey, shift, control);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(value.Length, shift);
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // In a multi-line field plain Return inserts a break, and control with Return submits.
            if (SingleLine || control)
            {
                DispatchEvent(UiEvents.Submit, value);
            }
            else
            {
                ReplaceSelection("\n");
            }
        }

        if (Input.GetKeyDown(KeyCode.Escape) && Root is { } root)
        {
            root.FocusedInput = null;
        }
    }

    /// <summary>
    /// One shortcut at most runs per frame. For a password both copy and cut do nothing, so its
    /// text is not put on the clipboard and cutting does not delete it either.
    /// </summary>
    private void HandleShortcuts()
    {
        if (Input.GetKeyDown(KeyCode.A))
        {
            SelectAll();
        }
        else if (Input.GetKeyDown(KeyCode.C) && SelectionLength > 0 && !password)
        {
            Clipboard.Text = SelectedText;
        }
        else if (Input.GetKeyDown(KeyCode.X) && SelectionLength > 0 && !password)
        {
            // Must come before the replacement, which empties the selection.
            Clipboard.Text = SelectedText;
            ReplaceSelection(string.Empty);
        }
        else if (Input.GetKeyDown(KeyCode.V))
        {
            Paste();
        }
    }

    /// <summary>Inserts the clipboard text at the caret, cleaned and cut to the space left.</summary>
    public void Paste() => ReplaceSelection(Clipboard.Text);

    private void EditKey(KeyCode key, bool shift, bool control)
    {
        caretShownSince = Root?.Time ?? 0;
        switch (key)
        {
            case KeyCode.Backspace:
                if (SelectionLength == 0)
                {
                    // Deletes by selecting first: the anchor moves back one character, or to the
                    // start with control, and ReplaceSelection removes the span. At index 0 the
                    // span stays empty and nothing happens.
                    anchor = control ? 0 : Previous(caret);
                }

                ReplaceSelection(string.Empty);
                break;
            case KeyCode.Delete:
                if (SelectionLength == 0)
                {
                    anchor = control ? value.Length : Next(caret);
                }

                ReplaceSelection(string.Empty);
                break;
            case KeyCode.LeftArrow:
                // Without shift an existing selection collapses to its left edge and the caret
                // goes no further; otherwise it steps one character.
                MoveCaret(!shift && SelectionLength > 0 ? SelectionStart : Previous(caret), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(!shift && SelectionLength > 0 ? SelectionStart + SelectionLength : Next(caret), shift);
                break;
        }
    }

    /// <summary>
    /// Does not clamp or snap, so callers must pass a boundary within the text. Leaving the anchor
    /// alone is what extends the selection.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        caret = to;
        if (!extend)
        {
            anchor = to;
        }
    }

    private void SetValue(string next, int caretAt)
    {
        // Compared before storing, and the event is raised last, so listeners find the new text
        // and caret in place. Replacing "a" with "a" moves the caret but raises nothing.
        var changed = next != value;
        value = next;
        caret = anchor = SnapToBoundary(caretAt);
        caretShownSince = Root?.Time ?? 0;
        UpdateShown();
        if (changed)
        {
            DispatchEvent(UiEvents.Changed, value);
        }
    }

    /// <summary>
    /// Has to run after each change of the value, prompt, masking or focus, since the shown text
    /// depends on all four. The mask has one star per text element, which ShownIndex relies on.
    /// </summary>
    private void UpdateShown()
    {
        if (value.Length == 0)
        {
            ShowText(IsFocused ? string.Empty : prompt);
        }
        else
        {
            ShowText(password ? new string('*', Length(value)) : value);
        }
    }

    private bool ShowingPrompt => value.Length == 0 && !IsFocused && prompt.Length > 0;

    /// <summary>Drops control characters (line breaks stay in multi-line fields), with a log line naming how many.</summary>
    private string Clean(string text, string how)
    {
        var dropped = 0;
        // Created at the first character that differs, with the text before it copied in; text
        // that needs no change is returned as it is.
        StringBuilder? kept = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var keep = !char.IsControl(c) || (c == '\n' && !SingleLine);
            // A tab turns into a space and is not counted as dropped: "a", tab, "b", bell gives "a
            // b" with one character dropped.
            if (c == '\t')
            {
                kept ??= new StringBuilder(text, 0, i, text.Length);
                kept.Append(' ');
                continue;
            }

            if (!keep)
            {
                dropped++;
                kept ??= new StringBuilder(text, 0, i, text.Length);
                continue;
            }

            kept?.Append(c);
        }

        if (dropped > 0)
        {
            Log.Warning($"text input \"{Name}\": {dropped} control character(s) left out of the {how} text");
        }

        return kept?.ToString() ?? text;
    }

    /// <summary>
    /// Counts text elements, not chars, so a letter with its combining marks uses up one character
    /// of MaxLength.
    /// </summary>
    private static int Length(string text) => text.Length == 0 ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>
    /// Advances by whole text elements, so a cut never parts a letter from its marks. Text shorter
    /// than the limit comes back whole.
    /// </summary>
    private static string CutToLength(string text, int elements)
    {
        var index = 0;
        for (var n = 0; n < elements && index < text.Length; n++)
        {
            index += StringInfo.GetNextTextElementLength(text, index);
        }

        return text[..index];
    }

    private int Next(int index) => index >= value.Length ? value.Length : index + StringInfo.GetNextTextElementLength(value, index);

    /// <summary>
    /// Elements can only be measured forwards, so this walks from the start to the one that reaches
    /// the index. In "ab", 2 gives 1; an index inside an element gives that element's start, and 0
    /// stays 0.
    /// </summary>
    private int Previous(int index)
    {
        var at = 0;
        while (at < value.Length)
        {
            var next = at + StringInfo.GetNextTextElementLength(value, at);
            if (next >= index)
            {
                return at;
            }

            at = next;
        }

        return at;
    }

    /// <summary>
    /// Rounds forward: an index inside a text element moves to its end. It reads the current value,
    /// so SetValue must store the new text before calling it.
    /// </summary>
    private int SnapToBoundary(int index)
    {
        var at = 0;
        while (at < index && at < value.Length)
        {
            at += StringInfo.GetNextTextElementLength(value, at);
        }

        return Math.Min(at, value.Length);
    }

    /// <summary>Index into the shown text for an index into <see cref="Text"/> (a password shows one mark per character).</summary>
    private int ShownIndex(int index) => password ? Length(value[..index]) : index;

    /// <summary>Local position and height of the caret before shown-text index <paramref name="shown"/>.</summary>
    private (float X, float Y, float Height) CaretAt(int shown)
    {
        var layout = Layout;
        // Falls back to the current root and then to fixed metrics, so positions can be worked out
        // before the input is on a root.
        var fonts = Root?.Fonts ?? UiRoot.Current?.Fonts ?? FixedFontMetrics.Instance;
        var yOffset = VerticalAlign switch
        {
            VertAlignType.Middle => FloatMath.Floor((Height - layout.TextHeight) / 2),
            VertAlignType.Bottom => Height - layout.TextHeight,
            _ => 0,
        };
        var text = ShownText;
        // Goes from the last run to the first, so an index that ends one run and starts the next
        // takes the later one. At a wrapped line the caret then stands at the start of the lower
        // line.
        for (var i = layout.Runs.Count - 1; i >= 0; i--)
        {
            var r = layout.Runs[i];
            if (r.Kind != LayoutRunKind.Text || shown < r.Start || (shown > r.Start + r.Length))
            {
                continue;
            }

            // A caret after a line break belongs to the next line.
            if (shown == r.Start + r.Length && shown > 0 && text[shown - 1] == '\n')
            {
                continue;
            }

            var x = r.X;
            for (var k = r.Start; k < shown; k++)
            {
                x += fonts.GetAdvance(r.Family, r.Format.Size, text[k], r.Format.Style) + r.Format.LetterSpacing;
            }

            return (x + LineOffset(layout.Lines[r.Line].Width), r.Y + yOffset, r.Height);
        }

        // No run holds the caret, as in an empty field or after a final line break. After a break
        // it goes below the last laid-out line, otherwise to the top, with the default font's line
        // height.
        var line = fonts.GetLineMetrics(TextFormat.Font, TextFormat.Size).LineHeight;
        var breaks = text.AsSpan(0, Math.Min(shown, text.Length)).Count('\n');
        var top = layout.Lines.Count > 0 && breaks > 0 ? layout.Lines[^1].Y + layout.Lines[^1].Height + TextFormat.LineSpacing : 0;
        return (LineOffset(0), (layout.Runs.Count == 0 ? 0 : top) + yOffset, line);
    }

    private float LineOffset(float lineWidth) => Align switch
    {
        AlignType.Center => FloatMath.Floor((Width - lineWidth) / 2),
        AlignType.Right => Width - lineWidth,
        _ => 0,
    };

    /// <summary>The index into <see cref="Text"/> nearest a local point.</summary>
    public int IndexAt(Vector2 local)
    {
        if (ShowingPrompt || value.Length == 0)
        {
            return 0;
        }

        var best = 0;
        var bestDistance = float.MaxValue;
        // Visits character boundaries only. Next stays at the end once there, so the last step
        // adds 1 to leave the loop.
        for (var i = 0; i <= value.Length; i = i < value.Length ? Next(i) : i + 1)
        {
            var (x, y, h) = CaretAt(ShownIndex(i));
            var dy = local.Y < y ? y - local.Y : local.Y > y + h ? local.Y - (y + h) : 0;
            // Vertical distance weighs a thousandfold, so the line is settled before the column: 1
            // unit off a line costs 1000, while 200 units along the right line cost 200. On a tie
            // the earlier index wins.
            var distance = (dy * 1000) + FloatMath.Abs(local.X - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// Only places the caret, or extends the selection from the anchor with shift; it does not take
    /// the focus itself.
    /// </summary>
    internal void HandleTouchBegin(Vector2 stagePosition)
    {
        var index = IndexAt(GlobalToLocal(stagePosition));
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        MoveCaret(index, shift);
        caretShownSince = Root?.Time ?? 0;
    }

    internal override void Draw(UiRenderContext ctx, in Matrix3x2 world, float parentAlpha, bool parentGrayed)
    {
        // Only the prompt is drawn at half strength. The selection and caret below use the full
        // parent alpha, times this input's own.
        base.Draw(ctx, world, ShowingPrompt ? parentAlpha * 0.5f : parentAlpha, parentGrayed);
        if (!IsFocused)
        {
            return;
        }

        var alpha = parentAlpha * Alpha;
        if (SelectionLength > 0)
        {
            // Both ends are converted because a mask can be shorter than the password behind it.
            var (x0, y0, h0) = CaretAt(ShownIndex(SelectionStart));
            var (x1, y1, _) = CaretAt(ShownIndex(SelectionStart + SelectionLength));
            var highlight = new UiColor(80, 140, 255, 110).WithAlpha(alpha);
            if (y0 == y1)
            {
                ctx.List.AddQuad(null, default, world, new UiRect(x0, y0, x1 - x0, h0), highlight);
            }
            else
            {
                ctx.List.AddQuad(null, default, world, new UiRect(x0, y0, Width - x0, h0), highlight);
                ctx.List.AddQuad(null, default, world, new UiRect(0, y1, x1, h0), highlight);
            }
        }

        // The caret blinks (half a second on, half off), and shows at once after an edit.
        var now = Root?.Time ?? 0;
        if ((now - caretShownSince) % 1.0 < 0.5)
        {
            var (x, y, h) = CaretAt(ShownIndex(caret));
            ctx.List.AddQuad(null, default, world, new UiRect(x, y, 2, h), TextFormat.Color.WithAlpha(alpha));
        }
    }
}
