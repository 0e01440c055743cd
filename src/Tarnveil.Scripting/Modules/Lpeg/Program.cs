/*
 * Turns a pattern tree into a flat instruction array for a backtracking matcher, plus the side
 * tables that instruction arguments index. Compile makes a Compiler for one run; Run has Emit walk
 * the tree recursively, appending code in match order. Jumps whose target is not yet known are
 * added with argument 0 and patched once the target address is reached. Calls wait in a list until
 * the grammar they belong to has laid out its rules. TailCalls runs last, over the finished array,
 * because it follows those patched addresses.
 */
using System.Runtime.CompilerServices;
using Lua;

namespace Tarnveil.Scripting.Lpeg;

/// <summary>
/// The argument is a code address for Choice, the commits, Call and Jump, a table index for
/// Literal, Set, Span, OpenCapture and EmptyCapture, and a count for AnyN, FewerThan and Behind.
/// </summary>
internal enum Op : byte
{
    Any,
    AnyN,
    FewerThan,
    Char,
    Literal,
    Set,
    Span,
    Behind,
    Choice,
    Commit,
    PartialCommit,
    BackCommit,
    FailTwice,
    Fail,
    Call,
    Return,
    Jump,
    OpenCapture,
    CloseCapture,
    EmptyCapture,
    CloseRunTime,
    End,
}

internal struct Instruction
{
    public Op Op;
    public CaptureKind Capture;
    public int Arg;

    public Instruction(Op op, int arg = 0, CaptureKind capture = CaptureKind.Close)
    {
        Op = op;
        Arg = arg;
        Capture = capture;
    }
}

/// <summary>A pattern compiled to the matching machine's instructions, with the tables they index.</summary>
internal sealed class MatchProgram
{
    public required Instruction[] Code;
    public required bool[][] Sets;
    public required string[] Literals;

    /// <summary>The capture nodes (their constant, function, table or name) by instruction argument.</summary>
    public required PatternNode[] Captures;

    /// <summary>
    /// The state is needed only to raise a script error when a rule reference lies outside a
    /// grammar.
    /// </summary>
    public static MatchProgram Compile(LuaState state, PatternNode root) => new Compiler(state).Run(root);

    private sealed class Compiler(LuaState state)
    {
        private readonly List<Instruction> code = [];
        private readonly List<bool[]> sets = [];
        private readonly List<string> literals = [];
        private readonly List<PatternNode> captures = [];
        private readonly Dictionary<PatternNode, int[]> ruleLabels = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Calls still waiting for an address: At is the instruction to patch, Rule the index
        /// within Grammar.Rules.
        /// </summary>
        private readonly List<(int At, PatternNode Grammar, int Rule)> calls = [];

        public MatchProgram Run(PatternNode root)
        {
            Emit(root);
            // Patterns that end in a choice or loop patch their exits to the address after their
            // own code, so an instruction must stand there. TailCalls relies on it too when it
            // looks one past a call.
            Add(Op.End);
            var program = code.ToArray();
            TailCalls(program);
            return new MatchProgram { Code = program, Sets = [.. sets], Literals = [.. literals], Captures = [.. captures] };
        }

        // A call followed by a return becomes a jump, so rules that recurse at their end use no stack.
        private static void TailCalls(Instruction[] program)
        {
            for (var i = 0; i < program.Length; i++)
            {
                if (program[i].Op == Op.Call)
                {
                    // Follows jumps to see what really runs after the call. A nested grammar that
                    // ends a rule is entered by Call then Jump, and that Jump may lead to the
                    // Return. Calls are converted front to back, so the jumps met here are grammar
                    // skips, which lead forward, and the loop ends.
                    var next = i + 1;
                    while (program[next].Op == Op.Jump)
                    {
                        next = program[next].Arg;
                    }

                    if (program[next].Op == Op.Return)
                    {
                        // Changes only the operation, since the argument already holds the rule's
                        // address. In a rule "'a' / S" the call to S stands right before Return
                        // and is converted; in "S / 'a'" a Commit follows it, so it stays a call.
                        program[i].Op = Op.Jump;
                    }
                }
            }
        }

        /// <summary>
        /// The address the next added instruction will get, used as the target for code about to be
        /// emitted.
        /// </summary>
        private int Here => code.Count;

        private int Add(Op op, int arg = 0, CaptureKind capture = CaptureKind.Close)
        {
            code.Add(new Instruction(op, arg, capture));
            return code.Count - 1;
        }

        private void Patch(int at, int target)
        {
            // Instruction is a struct and the list indexer returns a copy, so the changed copy
            // must be stored back.
            var instruction = code[at];
            instruction.Arg = target;
            code[at] = instruction;
        }

        private int SetIndex(CharSet set)
        {
            sets.Add(set.ToTable());
            return sets.Count - 1;
        }

        private void Emit(PatternNode node)
        {
            // Emit recurses once per tree level. On a very deep tree this throws an exception that
            // can be caught, where a real stack overflow would end the process.
            RuntimeHelpers.EnsureSufficientExecutionStack();
            switch (node.Kind)
            {
                case NodeKind.True:
                    break;
                case NodeKind.False:
                    Add(Op.Fail);
                    break;
                case NodeKind.Any:
                    // A count of 0 emits nothing, because matching no characters succeeds without
                    // moving.
                    if (node.N == 1)
                    {
                        Add(Op.Any);
                    }
                    else if (node.N > 1)
                    {
                        Add(Op.AnyN, node.N);
                    }

                    break;
                case NodeKind.FewerThan:
                    Add(Op.FewerThan, node.N);
                    break;
                case NodeKind.Char:
                    Add(Op.Char, node.Char);
                    break;
                case NodeKind.Literal:
                    literals.Add(node.Text!);
                    Add(Op.Literal, literals.Count - 1);
                    break;
                case NodeKind.Set:
                    Add(Op.Set, SetIndex(node.Set!));
                    break;
                case NodeKind.Seq:
                    Emit(node.A!);
                    Emit(node.B!);
                    break;
                case NodeKind.Choice:
                {
                    // Lays out Choice, A, Commit, B. With one-instruction branches starting at 0
                    // that is Choice 3, A, Commit 4, B: a failure in A resumes at 3, and success
                    // in A drops the backtrack entry and skips B.
                    var choice = Add(Op.Choice);
                    Emit(node.A!);
                    var commit = Add(Op.Commit);
                    Patch(choice, Here);
                    Emit(node.B!);
                    Patch(commit, Here);
                    break;
                }

                case NodeKind.Not:
                {
                    // If A matches, FailTwice discards this Choice's own entry and then fails to
                    // the one outside it. If A fails, matching resumes just after FailTwice with
                    // the position restored, so the predicate succeeds and consumes nothing.
                    var choice = Add(Op.Choice);
                    Emit(node.A!);
                    Add(Op.FailTwice);
                    Patch(choice, Here);
                    break;
                }

                case NodeKind.And:
                {
                    // If A matches, BackCommit restores the starting position and jumps over the
                    // Fail. If A fails, matching resumes at that Fail, which passes the failure
                    // outward.
                    var choice = Add(Op.Choice);
                    Emit(node.A!);
                    var back = Add(Op.BackCommit);
                    Patch(choice, Here);
                    Add(Op.Fail);
                    Patch(back, Here);
                    break;
                }

                case NodeKind.Star:
                {
                    // A repeated single class needs no backtrack entry, so one Span instruction
                    // replaces the whole loop.
                    if (node.A!.AsSet() is { } set)
                    {
                        Add(Op.Span, SetIndex(set));
                        break;
                    }

                    var choice = Add(Op.Choice);
                    // The loop starts after the Choice because PartialCommit updates the entry
                    // already on the stack. Jumping back to the Choice itself would push another
                    // entry on each round.
                    var loop = Here;
                    Emit(node.A);
                    Add(Op.PartialCommit, loop);
                    Patch(choice, Here);
                    break;
                }

                case NodeKind.AtMost:
                {
                    // For N = 2 and a one-instruction A at address 0 this gives Choice 5, A,
                    // PartialCommit 3, A, Commit 5. A failure in any round resumes at 5 and keeps
                    // the rounds already matched. N must be at least 1, as the Commit that removes
                    // the entry is emitted in the last round.
                    var choice = Add(Op.Choice);
                    var commits = new List<int>();
                    for (var i = 0; i < node.N; i++)
                    {
                        Emit(node.A!);
                        if (i < node.N - 1)
                        {
                            // Here is read before Add appends, so it is this instruction's own
                            // address and adding 1 simply means carrying on with the next round.
                            Add(Op.PartialCommit, Here + 1);
                        }
                        else
                        {
                            commits.Add(Add(Op.Commit));
                        }
                    }

                    Patch(choice, Here);
                    foreach (var commit in commits)
                    {
                        Patch(commit, Here);
                    }

                    break;
                }

                case NodeKind.Behind:
                    // Moves back N characters before A is tried, so A must have a fixed length of
                    // N to finish where the test began.
                    Add(Op.Behind, node.N);
                    Emit(node.A!);
                    break;
                case NodeKind.OpenCall:
                    throw ScriptErrors.Raise(state, $"rule '{Analysis.KeyText(node.Value)}' used outside a grammar");
                case NodeKind.Call:
                    // The rule may not be laid out yet, so the argument stays 0 until the Grammar
                    // case patches it.
                    calls.Add((Add(Op.Call), node.Grammar!, node.N));
                    break;
                case NodeKind.Grammar:
                {
                    var rules = node.Rules!;
                    var labels = new int[rules.Length];
                    var saved = ruleLabels.GetValueOrDefault(node);
                    ruleLabels[node] = labels;
                    // Marks where this grammar's calls begin in the list, so that calls recorded
                    // earlier by enclosing code are left alone.
                    var firstCall = calls.Count;
                    // Entry is a call to rule 0, so the starting rule must come first in Rules.
                    // The Jump after it skips the rule bodies once that call returns. Two rules of
                    // one instruction each, starting at 0, give Call 2, Jump 6, rule 0 at 2,
                    // Return, rule 1 at 4, Return.
                    calls.Add((Add(Op.Call), node, 0));
                    var jump = Add(Op.Jump);
                    for (var i = 0; i < rules.Length; i++)
                    {
                        labels[i] = Here;
                        Emit(rules[i]);
                        Add(Op.Return);
                    }

                    Patch(jump, Here);

                    // Resolve this copy's calls now: the same grammar may be emitted again elsewhere.
                    for (var i = firstCall; i < calls.Count; i++)
                    {
                        // A grammar nested in a rule may call rules of the outer one. Those
                        // entries stay in the list until the outer grammar resolves them.
                        if (ReferenceEquals(calls[i].Grammar, node))
                        {
                            Patch(calls[i].At, labels[calls[i].Rule]);
                            calls.RemoveAt(i);
                            // RemoveAt moves the next entry into this slot, so the index steps
                            // back to avoid skipping it.
                            i--;
                        }
                    }

                    if (saved != null)
                    {
                        ruleLabels[node] = saved;
                    }
                    else
                    {
                        ruleLabels.Remove(node);
                    }

                    break;
                }

                case NodeKind.Capture:
                    captures.Add(node);
                    if (node.Capture is CaptureKind.Position or CaptureKind.Const or CaptureKind.Arg or CaptureKind.Back)
                    {
                        Add(Op.EmptyCapture, captures.Count - 1, node.Capture);
                        break;
                    }

                    // The index has to be taken before the body is emitted, because nested
                    // captures append to the same list. The close carries no index and is paired
                    // with its open by nesting.
                    Add(Op.OpenCapture, captures.Count - 1, node.Capture);
                    Emit(node.A!);
                    Add(Op.CloseCapture);
                    break;
                case NodeKind.RunTime:
                    captures.Add(node);
                    Add(Op.OpenCapture, captures.Count - 1, CaptureKind.RunTime);
                    Emit(node.A!);
                    // Has its own closing operation because a match-time capture is settled while
                    // matching is still going on, not after it.
                    Add(Op.CloseRunTime);
                    break;
            }
        }
    }
}
