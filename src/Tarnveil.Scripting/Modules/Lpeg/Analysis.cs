/*
 * Answers questions about pattern trees (can they match empty, how long is a match, do they
 * capture) and turns a rule table into a checked grammar. BuildGrammar first has Bind replace open
 * calls with numbered calls, then stores the rules on the Grammar node, and only then runs
 * CheckLeftRecursion and HasEmptyLoop. That order matters because both checks use Nullable, which
 * follows a call through the grammar's stored rules. Rules may call each other in cycles, so each
 * walk that follows calls has its own way to stop.
 */
using Lua;

namespace Tarnveil.Scripting.Lpeg;

/// <summary>Static properties of pattern trees, and the checks grammars get when they are built.</summary>
internal static class Analysis
{
    /// <summary>True when the pattern can succeed without consuming input.</summary>
    public static bool Nullable(PatternNode node) => Nullable(node, null);

    /// <summary>
    /// The set holds the rule bodies now being expanded through calls and is created at the first
    /// call. The loop steps into the last child instead of recursing, so long right-nested
    /// sequences and choices don't use up the stack.
    /// </summary>
    private static bool Nullable(PatternNode node, HashSet<PatternNode>? visiting)
    {
        while (true)
        {
            switch (node.Kind)
            {
                case NodeKind.True:
                case NodeKind.FewerThan:
                case NodeKind.Not:
                case NodeKind.And:
                case NodeKind.Star:
                case NodeKind.AtMost:
                case NodeKind.Behind:
                    return true;
                case NodeKind.Any:
                    return node.N == 0;
                case NodeKind.Seq:
                    if (!Nullable(node.A!, visiting))
                    {
                        return false;
                    }

                    node = node.B!;
                    continue;
                case NodeKind.Choice:
                    if (Nullable(node.A!, visiting))
                    {
                        return true;
                    }

                    node = node.B!;
                    continue;
                case NodeKind.Capture:
                case NodeKind.RunTime:
                    node = node.A!;
                    continue;
                case NodeKind.Grammar:
                    // Rule 0 is the start rule, so it alone decides for the grammar.
                    node = node.Rules![0];
                    continue;
                case NodeKind.Call:
                    var body = node.Grammar!.Rules![node.N];
                    visiting ??= [];
                    // A rule met again inside its own expansion counts as not nullable: if it can
                    // match empty at all, some other path shows that without going through itself.
                    if (!visiting.Add(body))
                    {
                        return false;
                    }

                    var result = Nullable(body, visiting);
                    // The body must leave the set again, or the second A in a sequence A A would
                    // be taken for recursion and wrongly read as not nullable.
                    visiting.Remove(body);
                    return result;
                default:
                    return false;
            }
        }
    }

    /// <summary>The number of characters the pattern always consumes, or -1 when that varies.</summary>
    public static int FixedLength(PatternNode node) => FixedLength(node, 0);

    private static int FixedLength(PatternNode node, int depth)
    {
        // Recursive rules would be followed forever, so the depth limit ends them with -1. A
        // non-recursive pattern nested deeper than 200 also gets -1, so that result means "not
        // known to be fixed".
        if (depth > 200)
        {
            return -1;
        }

        switch (node.Kind)
        {
            // Predicates test the input without consuming it, so their length is 0 whatever
            // pattern they contain.
            case NodeKind.True:
            case NodeKind.False:
            case NodeKind.FewerThan:
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Behind:
                return 0;
            case NodeKind.Any:
                return node.N;
            case NodeKind.Char:
            case NodeKind.Set:
                return 1;
            case NodeKind.Literal:
                return node.Text!.Length;
            case NodeKind.Seq:
                var a = FixedLength(node.A!, depth + 1);
                // Lengths add up, so a two-character literal followed by Any with N = 3 gives 5.
                // An unknown left part makes the sum unknown, and the right part isn't examined.
                var b = a < 0 ? -1 : FixedLength(node.B!, depth + 1);
                return b < 0 ? -1 : a + b;
            case NodeKind.Choice:
                var x = FixedLength(node.A!, depth + 1);
                // Both alternatives must agree: 'ab' or 'cd' gives 2, while 'a' or 'bc' gives -1.
                return x >= 0 && x == FixedLength(node.B!, depth + 1) ? x : -1;
            case NodeKind.Capture:
                return FixedLength(node.A!, depth + 1);
            case NodeKind.Grammar:
                return FixedLength(node.Rules![0], depth + 1);
            case NodeKind.Call:
                return FixedLength(node.Grammar!.Rules![node.N], depth + 1);
            default:
                return -1;
        }
    }

    public static bool HasCaptures(PatternNode node) => HasCaptures(node, null);

    private static bool HasCaptures(PatternNode node, HashSet<PatternNode>? visiting)
    {
        switch (node.Kind)
        {
            case NodeKind.Capture:
            case NodeKind.RunTime:
                return true;
            case NodeKind.Grammar:
                // Every rule is searched, including those the start rule can't reach.
                foreach (var rule in node.Rules!)
                {
                    if (HasCaptures(rule, visiting))
                    {
                        return true;
                    }
                }

                return false;
            case NodeKind.Call:
                var body = node.Grammar!.Rules![node.N];
                visiting ??= [];
                // Unlike in Nullable, bodies stay in the set: a capture found earlier would
                // already have ended the search with true, so visiting a body again can add
                // nothing.
                return visiting.Add(body) && HasCaptures(body, visiting);
            default:
                return (node.A != null && HasCaptures(node.A, visiting)) || (node.B != null && HasCaptures(node.B, visiting));
        }
    }

    /// <summary>
    /// Builds a grammar from its rule table: calls by key are bound to rule numbers, then every rule is
    /// checked for left recursion and loops over patterns that can match empty.
    /// </summary>
    public static PatternNode BuildGrammar(LuaState state, List<LuaValue> keys, List<PatternNode> bodies)
    {
        // The node is created before its rules because the Call nodes made by Bind must point to
        // it. keys[i] names bodies[i], and that position becomes the rule number, with 0 as the
        // start rule.
        var grammar = new PatternNode(NodeKind.Grammar) { RuleKeys = [.. keys] };
        var index = new Dictionary<LuaValue, int>();
        for (var i = 0; i < keys.Count; i++)
        {
            index[keys[i]] = i;
        }

        // The memo is keyed by reference and shared by all rules, so a subpattern used in several
        // places is rebuilt once and stays shared.
        var memo = new Dictionary<PatternNode, PatternNode>(ReferenceEqualityComparer.Instance);
        var rules = new PatternNode[bodies.Count];
        for (var i = 0; i < bodies.Count; i++)
        {
            rules[i] = Bind(state, bodies[i], grammar, index, memo);
        }

        // Must come before the checks, which look up called rules through grammar.Rules.
        grammar.Rules = rules;
        // path marks the rules on the current chain of calls, and done those whose check finished
        // without an error. Reaching a rule on the path again means left recursion; reaching a
        // done rule needs no more work.
        var done = new bool[rules.Length];
        var path = new bool[rules.Length];
        for (var i = 0; i < rules.Length; i++)
        {
            path[i] = true;
            CheckLeftRecursion(state, grammar, rules[i], path, done);
            path[i] = false;
            done[i] = true;
        }

        for (var i = 0; i < rules.Length; i++)
        {
            if (HasEmptyLoop(rules[i]))
            {
                throw ScriptErrors.Raise(state, $"empty loop in rule '{KeyText(keys[i])}'");
            }
        }

        return grammar;
    }

    public static string KeyText(in LuaValue key) =>
        key.TryRead<double>(out var number) ? NumberFormat.ToText(number) : key.TryRead<string>(out var text) ? text : key.ToString();

    private static PatternNode Bind(LuaState state, PatternNode node, PatternNode grammar, Dictionary<LuaValue, int> index, Dictionary<PatternNode, PatternNode> memo)
    {
        // Leaves have nothing to bind. A nested grammar is returned untouched because its calls
        // were bound when it was built, so its rules can't call rules of the outer grammar.
        if (node.Kind == NodeKind.Grammar || (node.A == null && node.Kind != NodeKind.OpenCall))
        {
            return node;
        }

        if (memo.TryGetValue(node, out var bound))
        {
            return bound;
        }

        if (node.Kind == NodeKind.OpenCall)
        {
            if (!index.TryGetValue(node.Value, out var rule))
            {
                throw ScriptErrors.Raise(state, $"rule '{KeyText(node.Value)}' undefined in given grammar");
            }

            bound = new PatternNode(NodeKind.Call) { Grammar = grammar, N = rule };
        }
        else
        {
            var a = Bind(state, node.A!, grammar, index, memo);
            var b = node.B == null ? null : Bind(state, node.B, grammar, index, memo);
            // A node is copied only if something below it changed; the pattern passed in is never
            // modified and can be used in other grammars. A new PatternNode field that such nodes
            // rely on must be added to this copy, or it is lost on binding.
            bound = ReferenceEquals(a, node.A) && ReferenceEquals(b, node.B)
                ? node
                : new PatternNode(node.Kind)
                {
                    A = a, B = b, N = node.N, Char = node.Char, Text = node.Text, Set = node.Set,
                    Capture = node.Capture, Value = node.Value, Values = node.Values,
                };
        }

        memo[node] = bound;
        return bound;
    }

    /// <summary>
    /// Follows only what can run before any input is consumed, since a rule that reaches itself
    /// there would call itself forever at the same position.
    /// </summary>
    private static void CheckLeftRecursion(LuaState state, PatternNode grammar, PatternNode node, bool[] path, bool[] done)
    {
        while (true)
        {
            switch (node.Kind)
            {
                case NodeKind.Call when ReferenceEquals(node.Grammar, grammar):
                    if (path[node.N])
                    {
                        throw ScriptErrors.Raise(state, $"rule '{KeyText(grammar.RuleKeys![node.N])}' may be left recursive");
                    }

                    if (done[node.N])
                    {
                        return;
                    }

                    path[node.N] = true;
                    CheckLeftRecursion(state, grammar, grammar.Rules![node.N], path, done);
                    path[node.N] = false;
                    return;
                case NodeKind.Seq:
                    CheckLeftRecursion(state, grammar, node.A!, path, done);
                    // The right part runs at the starting position only if the left can match
                    // empty. S <- 'a' S therefore passes, while S <- 'a'* S is reported, because
                    // the star may consume nothing.
                    if (!Nullable(node.A!))
                    {
                        return;
                    }

                    node = node.B!;
                    continue;
                case NodeKind.Choice:
                    // Both alternatives start at the same position, so both are checked.
                    CheckLeftRecursion(state, grammar, node.A!, path, done);
                    node = node.B!;
                    continue;
                case NodeKind.Grammar:
                    // A nested grammar was checked when it was built and has no calls into this
                    // one.
                    return;
                default:
                    if (node.A == null)
                    {
                        return;
                    }

                    node = node.A;
                    continue;
            }
        }
    }

    private static bool HasEmptyLoop(PatternNode node)
    {
        if (node.Kind == NodeKind.Grammar)
        {
            return false;
        }

        // A repetition whose body can match empty could go round without advancing. Nullable
        // follows calls, so a star over a call to a nullable rule is caught too.
        if (node.Kind == NodeKind.Star && Nullable(node.A!))
        {
            return true;
        }

        // Call nodes aren't entered here; BuildGrammar runs this search on each rule body in turn,
        // so the called rules are covered.
        return (node.A != null && HasEmptyLoop(node.A)) || (node.B != null && HasEmptyLoop(node.B));
    }
}
