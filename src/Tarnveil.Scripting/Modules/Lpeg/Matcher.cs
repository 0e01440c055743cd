/*
 * Matches a subject in two phases. Run executes the program's instructions with a backtrack stack
 * and records captures in a flat array; Match then walks that array with PushCapture, which calls
 * itself for nested captures and leaves Lua values on a shared list. The capture helpers follow
 * one contract: the index enters at a capture and leaves just past it, and new values go on top of
 * the list. Match-time captures cross the phases, because RunTimeCapture uses the same helpers
 * while Run is still going. Callers must rent, match, read Results and only then return the
 * matcher.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Lua;

namespace Tarnveil.Scripting.Lpeg;

/// <summary>
/// Runs a compiled pattern over a subject: a backtracking machine whose stack is bounded by the
/// module's limit, recording captures as a flat list that is turned into Lua values after the match
/// (match-time captures are turned into values on the spot). One per match; reused when idle.
/// </summary>
internal sealed class Matcher
{
    /// <summary>
    /// One slot per thread, so no lock is needed.
    /// </summary>
    [ThreadStatic]
    private static Matcher? idle;

    private struct Entry
    {
        /// <summary>
        /// Where to go on: the alternative of a choice, or the instruction after a call.
        /// </summary>
        public int Pc;
        public int Pos;   // -1 marks a call (Pc is then the return address)
        /// <summary>
        /// Number of captures to keep when matching falls back to this entry.
        /// </summary>
        public int CapTop;
    }

    /// <summary>
    /// A capture with content takes an opening entry, the entries nested in it and a Close. C(P"a")
    /// on "a" can give Simple at 0 with Len -1, then Close at 1. An entry with Len of 0 or more
    /// stands alone and has no Close.
    /// </summary>
    private struct Capture
    {
        public CaptureKind Kind;
        public int Pos;
        public int Len;   // -1 while open; a Close entry carries the end in Pos
        public int Index; // capture node, or runtime value slot
    }

    private Entry[] stack = new Entry[32];
    private Capture[] caps = new Capture[64];
    /// <summary>
    /// Used as a stack: a helper notes the count on entry, pushes above it and removes its working
    /// values before it leaves. What remains after the last capture is the result of the match.
    /// </summary>
    private readonly List<LuaValue> values = [];
    /// <summary>
    /// Extra results of match-time captures, addressed by slot. Backtracking does not remove a
    /// slot; it stays until the list is cleared for the next match or on return.
    /// </summary>
    private readonly List<LuaValue[]> runtimeValues = [];
    private LuaState state = null!;
    private MatchProgram program = null!;
    private string subject = string.Empty;
    private LuaValue[] extra = [];
    /// <summary>
    /// The extra array is kept between matches and may be longer than needed, so this count, not
    /// the array's length, tells which arguments exist.
    /// </summary>
    private int extraCount;
    /// <summary>
    /// Entries at or above this index are leftovers of abandoned paths and get overwritten.
    /// </summary>
    private int capTop;

    public static Matcher Rent()
    {
        var matcher = idle ?? new Matcher();
        // Emptying the slot matters when a Lua function called during a match starts another
        // match: that one must get a matcher of its own and not this one's buffers.
        idle = null;
        return matcher;
    }

    public void Return()
    {
        // Drops the references to script objects so that an idle matcher does not keep them alive.
        // The stack and capture arrays stay at the size they have grown to.
        values.Clear();
        runtimeValues.Clear();
        subject = string.Empty;
        program = null!;
        state = null!;
        Array.Clear(extra);
        idle = this;
    }

    /// <summary>Matches and leaves the results in <see cref="Results"/>; false when the pattern fails.</summary>
    public bool Match(LuaState luaState, MatchProgram compiled, string text, int init, ReadOnlySpan<LuaValue> extraArgs, int maxStack)
    {
        state = luaState;
        program = compiled;
        subject = text;
        if (extra.Length < extraArgs.Length)
        {
            extra = new LuaValue[extraArgs.Length];
        }

        // A span cannot be stored in a field, so the arguments are copied for use when captures
        // are evaluated.
        extraArgs.CopyTo(extra);
        extraCount = extraArgs.Length;
        values.Clear();
        runtimeValues.Clear();
        // An error raised while a table capture was being built leaves its entries behind, so the
        // list has to be emptied before it is used again.
        entries.Clear();
        var end = Run(init, maxStack);
        if (end < 0)
        {
            return false;
        }

        var count = capTop;
        var i = 0;
        // PushCapture moves past a whole capture with everything nested in it, so this loop stops
        // only at the outermost ones.
        while (i < count)
        {
            PushCapture(ref i, out _);
        }

        // A match that produced no values reports the position after it, counted from 1: two
        // characters matched from the start give 3.
        if (values.Count == 0)
        {
            values.Add(end + 1);
        }

        return true;
    }

    public List<LuaValue> Results => values;

    /// <summary>
    /// Returns the end offset, or -1 when every alternative has failed. An instruction either sets
    /// pos and pc and continues, or goes to Fail, which resumes at the latest saved choice.
    /// </summary>
    private int Run(int pos, int maxStack)
    {
        var code = program.Code;
        var s = subject;
        var length = s.Length;
        var sp = 0;
        var pc = 0;
        capTop = 0;
        while (true)
        {
            ref readonly var instruction = ref code[pc];
            switch (instruction.Op)
            {
                case Op.Any:
                    if (pos < length)
                    {
                        pos++;
                        pc++;
                        continue;
                    }

                    goto Fail;
                case Op.AnyN:
                    // Compares with what is left and does not add to pos, since the argument can
                    // be as large as int.MaxValue and the sum would overflow.
                    if (length - pos >= instruction.Arg)
                    {
                        pos += instruction.Arg;
                        pc++;
                        continue;
                    }

                    goto Fail;
                case Op.FewerThan:
                    // Only tests how much is left; pos stays where it is.
                    if (length - pos < instruction.Arg)
                    {
                        pc++;
                        continue;
                    }

                    goto Fail;
                case Op.Char:
                    if (pos < length && s[pos] == instruction.Arg)
                    {
                        pos++;
                        pc++;
                        continue;
                    }

                    goto Fail;
                case Op.Literal:
                {
                    var literal = program.Literals[instruction.Arg];
                    if (s.AsSpan(pos).StartsWith(literal, StringComparison.Ordinal))
                    {
                        pos += literal.Length;
                        pc++;
                        continue;
                    }

                    goto Fail;
                }

                case Op.Set:
                    // The test against 256 comes before the lookup, so a character beyond that
                    // range fails to match and never indexes the set.
                    if (pos < length && s[pos] < 256 && program.Sets[instruction.Arg][s[pos]])
                    {
                        pos++;
                        pc++;
                        continue;
                    }

                    goto Fail;
                case Op.Span:
                {
                    var set = program.Sets[instruction.Arg];
                    // Repeats a set without any stack entry and cannot fail: no matching character
                    // at all is a valid result.
                    while (pos < length && s[pos] < 256 && set[s[pos]])
                    {
                        pos++;
                    }

                    pc++;
                    continue;
                }

                case Op.Behind:
                    // Steps back so that the instructions after this one match forward again. Too
                    // close to the start of the subject there is nothing to step back over, so it
                    // fails.
                    if (pos >= instruction.Arg)
                    {
                        pos -= instruction.Arg;
                        pc++;
                        continue;
                    }

                    goto Fail;
                case Op.Choice:
                    // Saves the alternative's address with the present position and capture count,
                    // so that a later failure can start over from exactly here.
                    Push(ref sp, maxStack, instruction.Arg, pos);
                    pc++;
                    continue;
                case Op.Commit:
                    // The alternative succeeded, so its saved choice is dropped, while the
                    // position and captures reached are kept.
                    sp--;
                    pc = instruction.Arg;
                    continue;
                case Op.PartialCommit:
                    // Moves the saved choice forward instead of popping and pushing it, so a loop
                    // uses one entry however often it runs. Looping over "ab" on "ababx", the
                    // entry stands at 4 after two rounds, and the failing third round resumes
                    // there.
                    stack[sp - 1].Pos = pos;
                    stack[sp - 1].CapTop = capTop;
                    pc = instruction.Arg;
                    continue;
                case Op.BackCommit:
                    // Success that consumes nothing: position and captures go back to what the
                    // choice saved, as a lookahead needs.
                    sp--;
                    pos = stack[sp].Pos;
                    capTop = stack[sp].CapTop;
                    pc = instruction.Arg;
                    continue;
                case Op.FailTwice:
                    // Removes the nearest choice before failing, so that control goes to the one
                    // beneath. This is how a negative lookahead fails once its body has matched.
                    sp--;
                    goto Fail;
                case Op.Fail:
                    goto Fail;
                case Op.Call:
                    // Position -1 makes Fail pass over this entry. Calls count against the same
                    // limit as choices, so endless recursion ends in the overflow error.
                    Push(ref sp, maxStack, pc + 1, -1);
                    pc = instruction.Arg;
                    continue;
                case Op.Return:
                    // The top entry has to be the call's own, so choices opened inside the rule
                    // must have been removed by now.
                    sp--;
                    pc = stack[sp].Pc;
                    continue;
                case Op.Jump:
                    pc = instruction.Arg;
                    continue;
                case Op.OpenCapture:
                    AddCapture(instruction.Capture, pos, -1, instruction.Arg);
                    pc++;
                    continue;
                case Op.EmptyCapture:
                    AddCapture(instruction.Capture, pos, 0, instruction.Arg);
                    pc++;
                    continue;
                case Op.CloseCapture:
                    AddCapture(CaptureKind.Close, pos, 0, 0);
                    pc++;
                    continue;
                case Op.CloseRunTime:
                    // The function may move the position forward or refuse the match; a negative
                    // result means refusal.
                    pos = RunTimeCapture(pos);
                    if (pos < 0)
                    {
                        goto Fail;
                    }

                    pc++;
                    continue;
                case Op.End:
                    return pos;
            }

            // Drops call entries until a saved choice turns up, which leaves the rules entered
            // since that choice. An empty stack means no alternative is left and the whole match
            // fails.
            Fail:
            do
            {
                if (sp == 0)
                {
                    return -1;
                }

                sp--;
            }
            while (stack[sp].Pos < 0);

            pos = stack[sp].Pos;
            // Lowering the count is all it takes to discard the captures recorded since the
            // choice.
            capTop = stack[sp].CapTop;
            pc = stack[sp].Pc;
        }
    }

    private void Push(ref int sp, int maxStack, int pc, int pos)
    {
        // The limit is tested before the array grows, so the array's size follows what a match
        // needs and not what the limit would permit.
        if (sp >= maxStack)
        {
            throw ScriptErrors.Raise(state, $"backtrack stack overflow (current limit is {maxStack})");
        }

        if (sp == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[sp++] = new Entry { Pc = pc, Pos = pos, CapTop = capTop };
    }

    private void AddCapture(CaptureKind kind, int pos, int len, int index)
    {
        if (capTop == caps.Length)
        {
            Array.Resize(ref caps, caps.Length * 2);
        }

        caps[capTop++] = new Capture { Kind = kind, Pos = pos, Len = len, Index = index };
    }

    // A match-time capture closes: its nested captures become values now, the function decides
    // whether (and where) the match goes on, and its extra results replace the nested captures.
    private int RunTimeCapture(int pos)
    {
        // Walks back to the opening entry this close belongs to. Each Close on the way raises the
        // depth and its opening entry lowers it again, so finished captures inside are passed over
        // and the first opening entry met at depth 0 is the one sought.
        var open = capTop - 1;
        var depth = 0;
        while (true)
        {
            var capture = caps[open];
            if (capture.Kind == CaptureKind.Close)
            {
                depth++;
            }
            else if (capture.Len < 0)
            {
                if (depth == 0)
                {
                    break;
                }

                depth--;
            }

            open--;
        }

        // PushNestedValues stops at a Close, so the capture needs one before its contents can be
        // read.
        AddCapture(CaptureKind.Close, pos, 0, 0);
        var node = program.Captures[caps[open].Index];
        var start = values.Count;
        // Lays out the call as CallFunction expects: the function, the subject, the position
        // counted from 1, then the nested values, or the matched text when there are none.
        values.Add(node.Value);
        values.Add(subject);
        values.Add(pos + 1);
        var i = open;
        PushNestedValues(ref i, addExtra: false, out _);

        var results = CallFunction(start);
        // Removes the opening entry, the nested captures and the Close. It has to wait until the
        // nested values have been read from those entries.
        capTop = open;
        if (results.Length == 0)
        {
            return -1;
        }

        var first = results[0];
        int next;
        if (first.TryRead<double>(out var number))
        {
            // Converts to an offset from 0. With five characters matched up to offset 2, returning
            // 3 to 6 is accepted and gives 2 to 5. A number outside the int range becomes -2,
            // which the next test rejects.
            next = number >= int.MinValue && number <= int.MaxValue ? (int)number - 1 : -2;
            if (next < pos || next > subject.Length)
            {
                throw ScriptErrors.Raise(state, "invalid position returned by match-time capture");
            }
        }
        else if (first.Type == LuaValueType.Boolean)
        {
            if (!first.Read<bool>())
            {
                return -1;
            }

            // A result of true accepts the match and stays at the current position.
            next = pos;
        }
        else if (first.Type == LuaValueType.Nil)
        {
            return -1;
        }
        else
        {
            throw ScriptErrors.Raise(state, "invalid position returned by match-time capture");
        }

        if (results.Length > 1)
        {
            // The first result only steered the match. The others wait in a slot, and the single
            // entry added here takes the place of the removed capture.
            runtimeValues.Add(results[1..]);
            AddCapture(CaptureKind.RunTimeValues, next, 0, runtimeValues.Count - 1);
        }

        return next;
    }

    /// <summary>Calls values[start] with values[start+1..] and removes them from the value stack.</summary>
    private LuaValue[] CallFunction(int start)
    {
        var function = values[start];
        // The span reads the list's own storage, so nothing may be added to the list until the
        // call is done. Matches started by the function use another matcher and so leave this list
        // alone.
        var args = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values)[(start + 1)..];
        var task = state.CallAsync(function, args);
        // The arguments are removed before the outcome is looked at, so the list is trimmed even
        // when the call failed and GetResult throws.
        values.RemoveRange(start, values.Count - start);
        // Run and its helpers are synchronous and cannot be suspended, so a function that has not
        // finished by now is reported as an error.
        if (!task.IsCompleted)
        {
            throw ScriptErrors.Raise(state, "attempt to yield across a pattern match");
        }

        return task.GetAwaiter().GetResult();
    }

    private string Slice(int start, int end) => subject.Substring(start, end - start);

    /// <summary>Turns the capture at <paramref name="i"/> into values; moves past it.</summary>
    private int PushCapture(ref int i, out int end)
    {
        // Nested captures recurse, so deep nesting throws here before the thread's stack runs out;
        // LpegModule.Add turns that into a Lua error.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        var capture = caps[i];
        // For RunTimeValues the index is a slot in runtimeValues and not a capture node, so it can
        // lie beyond this array. The node is not used for that kind.
        var node = program.Captures.Length > capture.Index ? program.Captures[capture.Index] : null;
        switch (capture.Kind)
        {
            case CaptureKind.Position:
                end = capture.Pos;
                i++;
                values.Add(capture.Pos + 1);
                return 1;
            case CaptureKind.Const:
                end = capture.Pos;
                i++;
                foreach (var value in node!.Values!)
                {
                    values.Add(value);
                }

                return node.Values!.Length;
            case CaptureKind.Arg:
                end = capture.Pos;
                i++;
                // Raised only when the capture ends up in a successful match: Carg(2) in an
                // abandoned alternative does not need the second extra argument.
                if (node!.N > extraCount)
                {
                    throw ScriptErrors.Raise(state, $"reference to absent extra argument #{node.N}");
                }

                values.Add(extra[node.N - 1]);
                return 1;
            case CaptureKind.Back:
            {
                end = capture.Pos;
                // The group is evaluated through an index of its own, so the walk goes on right
                // after this entry. Each back capture evaluates the group afresh, calling any
                // function inside it again.
                var group = FindGroup(i, node!.Value);
                i++;
                return PushNestedValues(ref group, addExtra: false, out _);
            }

            case CaptureKind.RunTimeValues:
                end = capture.Pos;
                i++;
                foreach (var value in runtimeValues[capture.Index])
                {
                    values.Add(value);
                }

                return runtimeValues[capture.Index].Length;
            case CaptureKind.Simple:
            {
                var start = values.Count;
                // PushNestedValues adds the whole match last, but it has to come first, so it is
                // moved below the nested values. C(C"a" * "b") on "ab" pushes "a", "ab" and ends
                // with "ab", "a".
                var n = PushNestedValues(ref i, addExtra: true, out end);
                var whole = values[^1];
                values.RemoveAt(values.Count - 1);
                values.Insert(start, whole);
                return n;
            }

            case CaptureKind.Group:
                // A named group contributes no values where it stands, so it is stepped over
                // without evaluating what is inside.
                if (node!.Value.Type != LuaValueType.Nil)
                {
                    SkipCapture(ref i, out end);
                    return 0;
                }

                return PushNestedValues(ref i, addExtra: false, out end);
            case CaptureKind.Table:
                return PushTable(ref i, out end);
            case CaptureKind.Subst:
                values.Add(Substitute(ref i, out end));
                return 1;
            case CaptureKind.Fold:
                return Fold(ref i, node!, out end);
            case CaptureKind.Function:
            {
                var start = values.Count;
                // The function goes below its arguments, as CallFunction expects; its results then
                // take the place of both.
                values.Add(node!.Value);
                PushNestedValues(ref i, addExtra: false, out end);
                var results = CallFunction(start);
                foreach (var value in results)
                {
                    values.Add(value);
                }

                return results.Length;
            }

            case CaptureKind.Query:
            {
                var start = values.Count;
                PushNestedValues(ref i, addExtra: false, out end);
                // There is at least one value, because PushNestedValues adds the matched text when
                // nothing is nested. Only the first serves as the key; a nil key is not looked up,
                // and a missing entry yields no value.
                var key = values[start];
                values.RemoveRange(start, values.Count - start);
                var found = key.Type == LuaValueType.Nil ? LuaValue.Nil : node!.Value.Read<LuaTable>()[key];
                if (found.Type == LuaValueType.Nil)
                {
                    return 0;
                }

                values.Add(found);
                return 1;
            }

            case CaptureKind.String:
                values.Add(FormatString(ref i, node!.Value.Read<string>(), out end));
                return 1;
            case CaptureKind.Num:
            {
                var start = values.Count;
                var n = PushNestedValues(ref i, addExtra: false, out end);
                // Keeps one of the nested values: with x, y, z and number 2 the result is y.
                // Number 1 without nested captures gives the matched text.
                var wanted = node!.N;
                if (wanted == 0)
                {
                    values.RemoveRange(start, n);
                    return 0;
                }

                if (wanted > n)
                {
                    throw ScriptErrors.Raise(state, $"no capture '{wanted}'");
                }

                var value = values[start + wanted - 1];
                values.RemoveRange(start, n);
                values.Add(value);
                return 1;
            }

            default:
                // A match-time capture that has not closed cannot be in a finished list.
                SkipCapture(ref i, out end);
                return 0;
        }
    }

    /// <summary>Values of the captures nested in the one at <paramref name="i"/>, or its whole match when there are none.</summary>
    private int PushNestedValues(ref int i, bool addExtra, out int end)
    {
        // On return the index is past the Close and at least one value has been pushed; the query,
        // table and group code reads the first value without checking.
        var open = caps[i];
        i++;
        var n = 0;
        if (open.Len >= 0)
        {
            end = open.Pos + open.Len;
        }
        else
        {
            while (caps[i].Kind != CaptureKind.Close)
            {
                n += PushCapture(ref i, out _);
            }

            end = caps[i].Pos;
            i++;
        }

        // The whole match goes on top of the nested values. It is added on request, or when the
        // nested captures gave no value at all.
        if (addExtra || n == 0)
        {
            values.Add(Slice(open.Pos, end));
            n++;
        }

        return n;
    }

    private void SkipCapture(ref int i, out int end)
    {
        if (caps[i].Len >= 0)
        {
            end = caps[i].Pos + caps[i].Len;
            i++;
            return;
        }

        var depth = 0;
        // The first pass counts the opening entry itself, so the loop ends just after the Close
        // that brings the depth back to 0, and that Close holds the end.
        do
        {
            if (caps[i].Kind == CaptureKind.Close)
            {
                depth--;
            }
            else if (caps[i].Len < 0)
            {
                depth++;
            }

            i++;
        }
        while (depth > 0);

        end = caps[i - 1].Pos;
    }

    /// <summary>
    /// A nil name marks an anonymous group, which must never answer to a back reference.
    /// </summary>
    private bool IsNamedGroup(int i, in LuaValue name) =>
        caps[i].Kind == CaptureKind.Group && program.Captures[caps[i].Index].Value is var key && key.Type != LuaValueType.Nil && key == name;

    // The most recent complete named group before the back capture at `at`: captures that enclose
    // it are looked through, captures nested inside earlier ones are not visible.
    private int FindGroup(int at, in LuaValue name)
    {
        var i = at - 1;
        while (i >= 0)
        {
            if (caps[i].Kind == CaptureKind.Close)
            {
                // Jumps from a Close to its opening entry in one go, so groups nested inside a
                // finished capture are not considered. Opening entries met outside this jump
                // enclose the back reference and are just stepped over.
                var depth = 1;
                while (depth > 0)
                {
                    i--;
                    if (caps[i].Kind == CaptureKind.Close)
                    {
                        depth++;
                    }
                    else if (caps[i].Len < 0)
                    {
                        depth--;
                    }
                }

                if (IsNamedGroup(i, name))
                {
                    return i;
                }
            }

            i--;
        }

        throw ScriptErrors.Raise(state, $"back reference '{Analysis.KeyText(name)}' not found");
    }

    // Entries of the tables being built (a stack: nested tables use the part above their start); the
    // table is made once its sizes are known, as a table that grows from empty costs several times more.
    private readonly List<(LuaValue Key, LuaValue Value)> entries = [];

    private int PushTable(ref int i, out int end)
    {
        var open = caps[i];
        i++;
        if (open.Len >= 0)
        {
            end = open.Pos + open.Len;
            values.Add(new LuaTable(0, 0));
            return 1;
        }

        // Entries from here on belong to this table. Those below are of enclosing tables still
        // being built and must not be touched.
        var first = entries.Count;
        var positional = 0;
        while (caps[i].Kind != CaptureKind.Close)
        {
            var start = values.Count;
            if (caps[i].Kind == CaptureKind.Group && program.Captures[caps[i].Index].Value.Type != LuaValueType.Nil)
            {
                var key = program.Captures[caps[i].Index].Value;
                PushNestedValues(ref i, addExtra: false, out _);
                // Only the first value of a named group is stored under its name.
                entries.Add((key, values[start]));
            }
            else
            {
                PushCapture(ref i, out _);
                for (var k = start; k < values.Count; k++)
                {
                    // A nil key marks a positional value. That cannot clash with a name, since nil
                    // names took the other branch.
                    entries.Add((LuaValue.Nil, values[k]));
                }

                positional += values.Count - start;
            }

            // The values have moved to the entry list, so the shared stack goes back to its height
            // at the start of this round.
            values.RemoveRange(start, values.Count - start);
        }

        end = caps[i].Pos;
        i++;
        // The first size is what remains after the positional ones: five entries with three
        // positional make two named and three positional.
        var table = TableFill.Sized(entries.Count - first - positional, positional);
        var index = 1;
        for (var k = first; k < entries.Count; k++)
        {
            var (key, value) = entries[k];
            if (key.Type == LuaValueType.Nil)
            {
                // The index rises for a nil value too, so the values after it keep their places.
                table[index++] = value;
            }
            else
            {
                table[key] = value;
            }
        }

        entries.RemoveRange(first, entries.Count - first);
        values.Add(table);
        return 1;
    }

    private string Substitute(ref int i, out int end)
    {
        var open = caps[i];
        i++;
        if (open.Len >= 0)
        {
            end = open.Pos + open.Len;
            return Slice(open.Pos, end);
        }

        var builder = new StringBuilder();
        // Marks how far the subject has been copied. Text between captures is copied unchanged: if
        // each "l" in "ally" is captured and replaced by "L", this gives "a", "L", "L" and the
        // rest "y", so "aLLy".
        var cursor = open.Pos;
        while (caps[i].Kind != CaptureKind.Close)
        {
            var captureStart = caps[i].Pos;
            builder.Append(subject, cursor, captureStart - cursor);
            var start = values.Count;
            var n = PushCapture(ref i, out var captureEnd);
            // No value, nil or false keeps the original text. Otherwise the first value replaces
            // it and further ones are ignored.
            if (n == 0 || values[start].Type == LuaValueType.Nil || (values[start].Type == LuaValueType.Boolean && !values[start].Read<bool>()))
            {
                builder.Append(subject, captureStart, captureEnd - captureStart);
            }
            else if (values[start].TryRead<string>(out var text))
            {
                builder.Append(text);
            }
            else if (values[start].TryRead<double>(out var number))
            {
                builder.Append(NumberFormat.ToText(number));
            }
            else
            {
                throw ScriptErrors.Raise(state, $"invalid replacement value (a {ScriptErrors.TypeName(values[start])})");
            }

            values.RemoveRange(start, values.Count - start);
            cursor = captureEnd;
        }

        end = caps[i].Pos;
        i++;
        builder.Append(subject, cursor, end - cursor);
        return builder.ToString();
    }

    private int Fold(ref int i, PatternNode node, out int end)
    {
        var open = caps[i];
        i++;
        // A fold starts from its first nested capture, so one with nothing inside is an error.
        if (open.Len >= 0 || caps[i].Kind == CaptureKind.Close)
        {
            throw ScriptErrors.Raise(state, "no initial value for fold capture");
        }

        var start = values.Count;
        var n = PushCapture(ref i, out _);
        if (n == 0)
        {
            throw ScriptErrors.Raise(state, "no initial value for fold capture");
        }

        // Only the first value of the first capture becomes the accumulator; others it gave are
        // dropped.
        var accumulator = values[start];
        values.RemoveRange(start, values.Count - start);
        while (caps[i].Kind != CaptureKind.Close)
        {
            // Calls the function with the accumulator and the values of the next capture. Captures
            // giving 1, 2, 3 and an adding function run as 1, then f(1, 2) = 3, then f(3, 3) = 6.
            values.Add(node.Value);
            values.Add(accumulator);
            PushCapture(ref i, out _);
            var results = CallFunction(start);
            // The first result carries on as the accumulator, and a function that returns nothing
            // makes it nil.
            accumulator = results.Length > 0 ? results[0] : LuaValue.Nil;
        }

        end = caps[i].Pos;
        i++;
        values.Add(accumulator);
        return 1;
    }

    private string FormatString(ref int i, string format, out int end)
    {
        var openAt = i;
        var open = caps[i];
        // Moves the caller's index past the capture at once and finds its end; the nested captures
        // are evaluated later, and only if the format asks for them.
        SkipCapture(ref i, out end);

        // The first-level captures inside, by position in the list.
        var nested = new List<int>();
        if (open.Len < 0)
        {
            var j = openAt + 1;
            while (caps[j].Kind != CaptureKind.Close)
            {
                nested.Add(j);
                SkipCapture(ref j, out _);
            }
        }

        var builder = new StringBuilder();
        for (var k = 0; k < format.Length; k++)
        {
            var c = format[k];
            if (c != '%')
            {
                builder.Append(c);
                continue;
            }

            // A lone percent sign at the end of the format adds nothing.
            if (++k >= format.Length)
            {
                break;
            }

            c = format[k];
            // Any other character after a percent sign stands for itself, so "%%" gives one
            // percent sign.
            if (!char.IsAsciiDigit(c))
            {
                builder.Append(c);
                continue;
            }

            // One digit is read, so "%12" means capture 1 followed by the text "2". Index 0 is the
            // whole match.
            var index = c - '0';
            if (index == 0)
            {
                builder.Append(subject, open.Pos, end - open.Pos);
                continue;
            }

            if (index > nested.Count)
            {
                throw ScriptErrors.Raise(state, $"invalid capture index ({index})");
            }

            // A copy of the stored position, so that a format like "%1-%1" can evaluate the same
            // capture twice; a function inside it then runs twice.
            var at = nested[index - 1];
            var start = values.Count;
            var n = PushCapture(ref at, out _);
            if (n == 0)
            {
                throw ScriptErrors.Raise(state, $"no values in capture index {index}");
            }

            // Only the first value of the capture goes into the text, and it must be a string or a
            // number.
            var value = values[start];
            values.RemoveRange(start, values.Count - start);
            if (value.TryRead<string>(out var text))
            {
                builder.Append(text);
            }
            else if (value.TryRead<double>(out var number))
            {
                builder.Append(NumberFormat.ToText(number));
            }
            else
            {
                throw ScriptErrors.Raise(state, $"invalid capture value (a {ScriptErrors.TypeName(value)})");
            }
        }

        return builder.ToString();
    }
}
