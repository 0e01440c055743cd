/*
 * Provides the Lua table of pattern constructors and operators, and the userdata object a script
 * holds for each pattern. The constructors and operator metamethods read their operands as trees
 * of PatternNode through Arg, join them into a larger tree and wrap it with Return, so patterns
 * share one metatable and combine freely. Nothing is matched while trees are built; Match gets the
 * compiled program from the LpegPattern, rents a Matcher and passes it the subject, start
 * position, extra arguments and stack limit. Bad arguments are raised as Lua errors that count
 * arguments from 1.
 */
using Lua;

namespace Tarnveil.Scripting.Lpeg;

/// <summary>A pattern value as scripts hold it; compiled once, on its first match.</summary>
internal sealed class LpegPattern(PatternNode node, LuaTable metatable) : ILuaUserData
{
    /// <summary>
    /// Larger patterns take this same node into their own trees, so changing it after construction
    /// would alter them too and leave a cached program out of step.
    /// </summary>
    public readonly PatternNode Node = node;
    private MatchProgram? program;

    /// <summary>
    /// The setter drops what it is given, so a pattern keeps the metatable it was built with and
    /// its operators go on working.
    /// </summary>
    public LuaTable? Metatable
    {
        get => metatable;
        set { }
    }

    /// <summary>
    /// The state matters only to the call that compiles. If Compile throws, nothing is stored and
    /// the next call compiles again.
    /// </summary>
    public MatchProgram Program(LuaState state) => program ??= MatchProgram.Compile(state, Node);
}

/// <summary>
/// The "lpeg" module: parsing expression patterns built from P, S, R, V and the operators, with
/// every capture kind, grammars, and match; patterns compile to our matching machine.
/// </summary>
internal sealed class LpegModule
{
    public const string Version = "1.0.2";
    /// <summary>
    /// Counts entries on the matcher's backtrack stack, where pending choices and active rule calls
    /// each take one.
    /// </summary>
    private const int DefaultMaxStack = 400;
    private const int MaxExtraArgument = 255;

    /// <summary>
    /// Shared by the patterns of this module instance. Build fills it after the constructors are
    /// registered, which works because patterns hold a reference to the table and not a copy of its
    /// contents.
    /// </summary>
    private readonly LuaTable metatable = new();
    /// <summary>
    /// Belongs to one module instance, and Install creates a new one per call, so setmaxstack in
    /// one host leaves other hosts alone.
    /// </summary>
    private int maxStack = DefaultMaxStack;

    /// <summary>
    /// The same table goes into the loaded modules and the globals, so a change a script makes
    /// through one is seen through the other.
    /// </summary>
    public static void Install(ScriptHost host)
    {
        var module = new LpegModule();
        var lpeg = module.Build();
        host.State.LoadedModules["lpeg"] = lpeg;
        host.State.Environment["lpeg"] = lpeg;
        ReModule.Install(host);
    }

    private LuaTable Build()
    {
        var lpeg = new LuaTable();
        // P is nothing but the conversion that the other functions apply to their pattern
        // arguments.
        Add(lpeg, "P", c => Return(c, Arg(c, 0, "P")));
        Add(lpeg, "S", c => Return(c, PatternNode.FromSet(SetOf(CheckString(c, 0, "S")))));
        Add(lpeg, "R", Range);
        Add(lpeg, "V", c =>
        {
            // The node stores only the key. No rule is looked up here, so a rule may refer to one
            // that is defined later, or to itself.
            var key = c.ArgumentCount > 0 ? c.GetArgument(0) : LuaValue.Nil;
            if (key.Type == LuaValueType.Nil)
            {
                throw ScriptErrors.Raise(c.State, "bad argument #1 to 'V' (non-nil value expected)");
            }

            return Return(c, new PatternNode(NodeKind.OpenCall) { Value = key });
        });
        Add(lpeg, "B", Behind);
        Add(lpeg, "C", c => Return(c, PatternNode.Captured(CaptureKind.Simple, Arg(c, 0, "C"))));
        Add(lpeg, "Cp", c => Return(c, PatternNode.Captured(CaptureKind.Position, PatternNode.TrueNode)));
        Add(lpeg, "Cs", c => Return(c, PatternNode.Captured(CaptureKind.Subst, Arg(c, 0, "Cs"))));
        Add(lpeg, "Ct", c => Return(c, PatternNode.Captured(CaptureKind.Table, Arg(c, 0, "Ct"))));
        Add(lpeg, "Cc", c =>
        {
            // With no constants there is nothing to produce, so the result is the plain
            // always-true node and no capture is recorded when it matches.
            if (c.ArgumentCount == 0)
            {
                return Return(c, PatternNode.TrueNode);
            }

            // The node keeps this array, because the values are produced at each match, long after
            // this call's arguments are gone.
            var constants = new LuaValue[c.ArgumentCount];
            for (var i = 0; i < constants.Length; i++)
            {
                constants[i] = c.GetArgument(i);
            }

            return Return(c, PatternNode.Captured(CaptureKind.Const, PatternNode.TrueNode, values: constants));
        });
        Add(lpeg, "Carg", c =>
        {
            var n = CheckNumber(c, 0, "Carg");
            // The index counts from 1 and starts after the start position: Carg(1) gives the
            // fourth argument of lpeg.match. Whether the argument is present is checked only when
            // the capture is turned into a value.
            if (n < 1 || n > MaxExtraArgument)
            {
                throw ScriptErrors.Raise(c.State, "bad argument #1 to 'Carg' (invalid argument index)");
            }

            return Return(c, new PatternNode(NodeKind.Capture) { A = PatternNode.TrueNode, Capture = CaptureKind.Arg, N = (int)n });
        });
        Add(lpeg, "Cb", c => Return(c, PatternNode.Captured(CaptureKind.Back, PatternNode.TrueNode, c.ArgumentCount > 0 ? c.GetArgument(0) : LuaValue.Nil)));
        Add(lpeg, "Cg", c =>
        {
            // Without a name the key is nil, which the matcher takes as an anonymous group whose
            // values pass outward. A named group yields nothing by itself and is reached through
            // Cb or an enclosing table capture.
            var name = c.ArgumentCount > 1 ? c.GetArgument(1) : LuaValue.Nil;
            return Return(c, PatternNode.Captured(CaptureKind.Group, Arg(c, 0, "Cg"), name));
        });
        Add(lpeg, "Cf", c => Return(c, PatternNode.Captured(CaptureKind.Fold, Arg(c, 0, "Cf"), CheckFunction(c, 1, "Cf"))));
        // This is a RunTime node and not a Capture node, because its function runs while matching
        // is under way and can make the match fail or move on.
        Add(lpeg, "Cmt", c => Return(c, new PatternNode(NodeKind.RunTime) { A = Arg(c, 0, "Cmt"), Value = CheckFunction(c, 1, "Cmt") }));
        Add(lpeg, "match", Match);
        // Gives nil, not an error, for a missing argument or for userdata of another type.
        Add(lpeg, "type", c => c.Return(c.ArgumentCount > 0 && c.GetArgument(0).TryRead<ILuaUserData>(out var data) && data is LpegPattern ? "pattern" : LuaValue.Nil));
        Add(lpeg, "version", c => c.Return(Version));
        Add(lpeg, "setmaxstack", c =>
        {
            var limit = CheckNumber(c, 0, "setmaxstack");
            // The upper bound is 1073741823, one less than 2^30. The matcher's stack starts at 32
            // entries and doubles, so with this bound it stops at 2^30 at the latest and its
            // length cannot overflow an int.
            if (limit < 1 || limit > int.MaxValue / 2)
            {
                throw ScriptErrors.Raise(c.State, "bad argument #1 to 'setmaxstack' (out of range)");
            }

            // Applies from the next match; one already running was handed its limit at the start.
            maxStack = (int)limit;
            return c.Return();
        });
        Add(lpeg, "locale", Locale);

        var methods = new LuaTable();
        Add(methods, "match", Match);
        // Lets a script write p:match(s) as well as lpeg.match(p, s).
        metatable["__index"] = methods;
        // Both operands go through Arg, as Lua calls the metamethod when just one of them is a
        // pattern, for example in "a" + p.
        Add(metatable, "__add", c => Return(c, Choice(Arg(c, 0, "__add"), Arg(c, 1, "__add"))));
        Add(metatable, "__mul", c => Return(c, Sequence(Arg(c, 0, "__mul"), Arg(c, 1, "__mul"))));
        Add(metatable, "__sub", c =>
        {
            var a = Arg(c, 0, "__sub");
            var b = Arg(c, 1, "__sub");
            // Two sets reduce to one set difference, so R"az" - S"aeiou" can become a single
            // character test without any lookahead.
            if (a.AsSet() is { } x && b.AsSet() is { } y)
            {
                return Return(c, PatternNode.FromSet(x.Minus(y)));
            }

            // The Not must come first: it tests b at the position where a would start and consumes
            // nothing, and only then does a run.
            return Return(c, Sequence(PatternNode.Unary(NodeKind.Not, b), a));
        });
        Add(metatable, "__unm", c => Return(c, PatternNode.Unary(NodeKind.Not, Arg(c, 0, "__unm"))));
        Add(metatable, "__len", c => Return(c, PatternNode.Unary(NodeKind.And, Arg(c, 0, "__len"))));
        Add(metatable, "__pow", Repeat);
        Add(metatable, "__div", Divide);
        return lpeg;
    }

    /// <summary>
    /// The bodies run synchronously, so the result is wrapped in a finished task. The stack
    /// exception comes from guards such as the one in Matcher.PushCapture; raising it as a Lua
    /// error lets a script catch it.
    /// </summary>
    private static void Add(LuaTable table, string name, Func<LuaFunctionExecutionContext, int> body)
    {
        table[name] = new LuaFunction(name, (c, _) =>
        {
            try
            {
                return new ValueTask<int>(body(c));
            }
            catch (InsufficientExecutionStackException)
            {
                throw ScriptErrors.Raise(c.State, "pattern too complex");
            }
        });
    }

    private int Return(in LuaFunctionExecutionContext context, PatternNode node) => context.Return(LuaValue.FromUserData(new LpegPattern(node, metatable)));

    /// <summary>
    /// The always-true node consumes nothing and captures nothing, so it is dropped from either
    /// side: P(0) * p is just the node of p.
    /// </summary>
    private static PatternNode Sequence(PatternNode a, PatternNode b)
    {
        if (a.Kind == NodeKind.True)
        {
            return b;
        }

        return b.Kind == NodeKind.True ? a : PatternNode.Binary(NodeKind.Seq, a, b);
    }

    private static PatternNode Choice(PatternNode a, PatternNode b)
    {
        // A set takes exactly one character whichever side matched, so the order of the
        // alternatives cannot matter and the two can merge into a union.
        if (a.AsSet() is { } x && b.AsSet() is { } y)
        {
            return PatternNode.FromSet(x.Union(y));
        }

        // An alternative that cannot match is dropped. Otherwise order is kept, since the first
        // alternative that matches wins.
        return a.Kind == NodeKind.False ? b : b.Kind == NodeKind.False ? a : PatternNode.Binary(NodeKind.Choice, a, b);
    }

    /// <summary>Turns a Lua value into a pattern the way P does (patterns, strings, numbers, booleans, grammars, functions).</summary>
    private PatternNode Arg(in LuaFunctionExecutionContext context, int index, string function)
    {
        // A missing argument is read as nil, which ToNode then reports with its position counted
        // from 1.
        var value = index < context.ArgumentCount ? context.GetArgument(index) : LuaValue.Nil;
        return ToNode(context.State, value, index + 1, function);
    }

    private PatternNode ToNode(LuaState state, in LuaValue value, int argument, string function)
    {
        switch (value.Type)
        {
            case LuaValueType.UserData when value.TryRead<ILuaUserData>(out var data) && data is LpegPattern pattern:
                return pattern.Node;
            case LuaValueType.String:
                return PatternNode.FromText(value.Read<string>());
            case LuaValueType.Number:
                var n = value.Read<double>();
                // P(3) takes exactly three characters, while P(-3) takes none and succeeds only
                // when fewer than three are left. Large counts are capped at int.MaxValue, so the
                // cast cannot overflow.
                if (n >= 0)
                {
                    return n == 0 ? PatternNode.TrueNode : new PatternNode(NodeKind.Any) { N = (int)Math.Min(n, int.MaxValue) };
                }

                return new PatternNode(NodeKind.FewerThan) { N = (int)Math.Min(-n, int.MaxValue) };
            case LuaValueType.Boolean:
                return value.Read<bool>() ? PatternNode.TrueNode : PatternNode.FalseNode;
            case LuaValueType.Table:
                return Grammar(state, value.Read<LuaTable>());
            case LuaValueType.Function:
                // A bare function acts as a match-time capture around an empty match: it is called
                // with the subject, the current position and an empty string.
                return new PatternNode(NodeKind.RunTime) { A = PatternNode.TrueNode, Value = value };
            default:
                throw ScriptErrors.Raise(state, $"bad argument #{argument} to '{function}' (lpeg-pattern expected, got {ScriptErrors.TypeName(value)})");
        }
    }

    private static PatternNode Grammar(LuaState state, LuaTable table)
    {
        // Entry 1 has two meanings: a string or number there names the initial rule, and anything
        // else but nil is itself the initial rule under key 1.
        var first = table[1];
        LuaValue initial;
        var named = first.Type is LuaValueType.String or LuaValueType.Number;
        if (named)
        {
            initial = first;
        }
        else if (first.Type != LuaValueType.Nil)
        {
            initial = 1;
        }
        else
        {
            throw ScriptErrors.Raise(state, "grammar has no initial rule");
        }

        var keys = new List<LuaValue>();
        var bodies = new List<PatternNode>();
        foreach (var (key, value) in table)
        {
            // Here entry 1 holds the name of the initial rule and is not a rule, so it must not
            // reach the pattern check below.
            if (named && key.TryRead<double>(out var number) && number == 1)
            {
                continue;
            }

            // Rules have to be patterns already. Strings and numbers are not converted as they are
            // for P, so a rule given as plain "a" raises this error.
            if (!(value.TryRead<ILuaUserData>(out var data) && data is LpegPattern pattern))
            {
                throw ScriptErrors.Raise(state, $"rule '{Analysis.KeyText(key)}' is not a pattern");
            }

            // The initial rule goes to the front, whatever order the table is walked in. The two
            // lists are changed together so that a key and its body keep the same index.
            if (key == initial)
            {
                keys.Insert(0, key);
                bodies.Insert(0, pattern.Node);
            }
            else
            {
                keys.Add(key);
                bodies.Add(pattern.Node);
            }
        }

        // Reached with no rules at all, or when the named rule is absent and some other rule sits
        // first.
        if (keys.Count == 0 || keys[0] != initial)
        {
            throw ScriptErrors.Raise(state, $"initial rule '{Analysis.KeyText(initial)}' is not defined in given grammar");
        }

        return Analysis.BuildGrammar(state, keys, bodies);
    }

    private static CharSet SetOf(string text)
    {
        var set = new CharSet();
        foreach (var c in text)
        {
            // Keeps the low eight bits, so what goes into the set lies between 0 and 255, the
            // range the matcher looks up.
            set.Add(c & 0xFF);
        }

        return set;
    }

    /// <summary>
    /// Merges the ranges of the arguments into one set. No arguments give an empty set, and a
    /// reversed range such as "za" adds nothing.
    /// </summary>
    private int Range(LuaFunctionExecutionContext context)
    {
        var set = new CharSet();
        for (var i = 0; i < context.ArgumentCount; i++)
        {
            var range = CheckString(context, i, "R");
            if (range.Length != 2)
            {
                throw ScriptErrors.Raise(context.State, $"bad argument #{i + 1} to 'R' (range must have two characters)");
            }

            // The counter is an int so that it can pass 255; a byte would wrap to 0 and the loop
            // would not end for a range that reaches 255.
            for (int c = range[0] & 0xFF; c <= (range[1] & 0xFF); c++)
            {
                set.Add(c);
            }
        }

        return Return(context, PatternNode.FromSet(set));
    }

    private int Behind(LuaFunctionExecutionContext context)
    {
        var node = Arg(context, 0, "B");
        // The length has to be known because the matcher steps back that many characters before it
        // runs the pattern. For B"ab" at offset 5 it goes to 3 and matches forward to 5 again.
        var length = Analysis.FixedLength(node);
        if (length < 0)
        {
            throw ScriptErrors.Raise(context.State, "bad argument #1 to 'B' (pattern may not have fixed length)");
        }

        if (Analysis.HasCaptures(node))
        {
            throw ScriptErrors.Raise(context.State, "bad argument #1 to 'B' (pattern have captures)");
        }

        return Return(context, new PatternNode(NodeKind.Behind) { A = node, N = length });
    }

    private int Repeat(LuaFunctionExecutionContext context)
    {
        var node = Arg(context, 0, "__pow");
        var countValue = context.ArgumentCount > 1 ? context.GetArgument(1) : LuaValue.Nil;
        if (!countValue.TryRead<double>(out var count))
        {
            throw ScriptErrors.BadArgument(context.State, 2, "__pow", "number", countValue);
        }

        // Truncates fractions and bounds the count, which also bounds the number of nodes the loop
        // below can create.
        var n = (int)Math.Clamp(count, -100000, 100000);
        if (n >= 0)
        {
            // A body that can match without consuming would let the star repeat forever at one
            // position. The AtMost form needs no such check, as its number of rounds is limited.
            if (Analysis.Nullable(node))
            {
                throw ScriptErrors.Raise(context.State, "loop body may accept empty string");
            }

            var result = PatternNode.Unary(NodeKind.Star, node);
            // Puts the required copies in front of the star: p^2 becomes p, then p, then p
            // repeated. The copies are one shared node. p^0 leaves the star alone, and p^-2 takes
            // the AtMost path with N = 2.
            for (var i = 0; i < n; i++)
            {
                result = PatternNode.Binary(NodeKind.Seq, node, result);
            }

            return Return(context, result);
        }

        return Return(context, new PatternNode(NodeKind.AtMost) { A = node, N = -n });
    }

    private int Divide(LuaFunctionExecutionContext context)
    {
        var node = Arg(context, 0, "__div");
        var replacement = context.ArgumentCount > 1 ? context.GetArgument(1) : LuaValue.Nil;
        // The type of the replacement picks the capture kind: a format string, a table to look up,
        // a function to call, or a number that selects one nested value. Number 0 drops the
        // values, and negative numbers are clamped to 0.
        var result = replacement.Type switch
        {
            LuaValueType.String => PatternNode.Captured(CaptureKind.String, node, replacement),
            LuaValueType.Number => new PatternNode(NodeKind.Capture) { A = node, Capture = CaptureKind.Num, N = (int)Math.Clamp(replacement.Read<double>(), 0, int.MaxValue) },
            LuaValueType.Table => PatternNode.Captured(CaptureKind.Query, node, replacement),
            LuaValueType.Function => PatternNode.Captured(CaptureKind.Function, node, replacement),
            _ => throw ScriptErrors.Raise(context.State, "bad argument #2 to '?' (invalid replacement value)"),
        };
        return Return(context, result);
    }

    private int Match(LuaFunctionExecutionContext context)
    {
        var node = Arg(context, 0, "match");
        // An existing pattern object is used as it is, so its compiled program is kept for later
        // matches. Any other value gets a temporary pattern that is compiled for this call alone.
        var pattern = context.GetArgument(0).TryRead<ILuaUserData>(out var data) && data is LpegPattern existing ? existing : new LpegPattern(node, metatable);
        var subject = CheckString(context, 1, "match");
        var length = subject.Length;
        var init = 0;
        if (context.ArgumentCount > 2 && context.GetArgument(2).Type != LuaValueType.Nil)
        {
            var given = (long)CheckNumber(context, 2, "match");
            // Turns Lua's position into an offset from 0 to length. With length 5, 1 gives 0, 9
            // gives 5, -1 gives 4, -9 gives 0, and 0 gives 5, the end.
            init = given > 0 ? (int)Math.Min(given - 1, length) : -given <= length ? (int)(length + given) : 0;
        }

        // Compiling comes before renting, so an error raised here leaves no matcher to hand back.
        var program = pattern.Program(context.State);
        var extra = context.ArgumentCount > 3 ? context.Arguments[3..] : ReadOnlySpan<LuaValue>.Empty;
        var matcher = Matcher.Rent();
        try
        {
            if (!matcher.Match(context.State, program, subject, init, extra, maxStack))
            {
                return context.Return(LuaValue.Nil);
            }

            // The span looks straight into the matcher's own list, which the finally block clears,
            // so it is of use only up to that point.
            return context.Return(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(matcher.Results));
        }
        finally
        {
            // Runs also when a pattern function or the matcher raises an error, so the matcher is
            // cleared and can be reused.
            matcher.Return();
        }
    }

    private int Locale(LuaFunctionExecutionContext context)
    {
        var table = context.ArgumentCount > 0 && context.GetArgument(0).TryRead<LuaTable>(out var given) ? given : new LuaTable();
        // Writes into the caller's table when one was given, replacing fields of the same name.
        // The tests are fixed and ignore the system locale; they cover ASCII, except that
        // char.IsControl also accepts 128 to 159.
        void Class(string name, Func<char, bool> test) => table[name] = LuaValue.FromUserData(new LpegPattern(PatternNode.FromSet(CharSet.Where(test)), metatable));
        Class("alnum", char.IsAsciiLetterOrDigit);
        Class("alpha", char.IsAsciiLetter);
        Class("cntrl", char.IsControl);
        Class("digit", char.IsAsciiDigit);
        Class("graph", c => c > ' ' && c < 127);
        Class("lower", char.IsAsciiLetterLower);
        Class("print", c => c >= ' ' && c < 127);
        Class("punct", c => c > ' ' && c < 127 && !char.IsAsciiLetterOrDigit(c));
        Class("space", c => c == ' ' || (c >= '\t' && c <= '\r'));
        Class("upper", char.IsAsciiLetterUpper);
        Class("xdigit", char.IsAsciiHexDigit);
        return context.Return(table);
    }

    /// <summary>
    /// Numbers are accepted and turned into text, as Lua's own string functions do. The last
    /// argument of the error tells a missing argument from one of the wrong type.
    /// </summary>
    private static string CheckString(in LuaFunctionExecutionContext context, int index, string function)
    {
        var value = index < context.ArgumentCount ? context.GetArgument(index) : LuaValue.Nil;
        if (value.TryRead<string>(out var text))
        {
            return text;
        }

        if (value.TryRead<double>(out var number))
        {
            return NumberFormat.ToText(number);
        }

        throw ScriptErrors.BadArgument(context.State, index + 1, function, "string", value, index >= context.ArgumentCount);
    }

    private static double CheckNumber(in LuaFunctionExecutionContext context, int index, string function)
    {
        var value = index < context.ArgumentCount ? context.GetArgument(index) : LuaValue.Nil;
        if (value.TryRead<double>(out var number))
        {
            return number;
        }

        throw ScriptErrors.BadArgument(context.State, index + 1, function, "number", value, index >= context.ArgumentCount);
    }

    /// <summary>
    /// Returns the value itself and not a converted form, since it is stored in the node and called
    /// later.
    /// </summary>
    private static LuaValue CheckFunction(in LuaFunctionExecutionContext context, int index, string function)
    {
        var value = index < context.ArgumentCount ? context.GetArgument(index) : LuaValue.Nil;
        if (value.Type == LuaValueType.Function)
        {
            return value;
        }

        throw ScriptErrors.BadArgument(context.State, index + 1, function, "function", value, index >= context.ArgumentCount);
    }
}
