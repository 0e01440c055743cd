/*
 * Describes a pattern as a tree of nodes, the form that MatchProgram.Compile walks to emit matcher
 * instructions. Kind decides which of the other fields carry meaning, and the factory methods fill
 * just those, choosing a simpler node where one will do. CharSet holds the byte classes as 256
 * bits, and AsSet lets the compiler recognise a node that amounts to a single class. Only Kind is
 * readonly, yet nodes are shared between patterns, so fill a node before handing it out and leave
 * it alone afterwards.
 */
using Lua;

namespace Tarnveil.Scripting.Lpeg;

internal enum NodeKind : byte
{
    True,
    False,
    Any,        // N characters
    FewerThan,  // fewer than N characters left
    Char,
    Literal,
    Set,
    Seq,
    Choice,
    Not,
    And,
    Star,       // zero or more
    AtMost,     // at most N
    Behind,
    OpenCall,   // V(key) not yet inside a grammar
    Call,       // rule N of Grammar
    Grammar,
    Capture,
    RunTime,    // match-time capture
}

/// <summary>
/// Position, Const, Arg and Back have no body and compile to a single EmptyCapture, while the other
/// node captures wrap one between an open and a close. Close is the zero value, which instructions
/// without a capture carry as filler.
/// </summary>
internal enum CaptureKind : byte
{
    Close,
    Simple,
    Position,
    Const,
    Arg,
    Back,
    Group,
    Table,
    Subst,
    Fold,
    Function,
    Query,
    String,
    Num,
    RunTime,
    RunTimeValues,
}

/// <summary>One node of a pattern tree; trees are immutable and shared between patterns.</summary>
internal sealed class PatternNode
{
    /// <summary>
    /// FromText returns this same instance for empty text, so setting a field on it would leak into
    /// unrelated patterns.
    /// </summary>
    public static readonly PatternNode TrueNode = new(NodeKind.True);
    public static readonly PatternNode FalseNode = new(NodeKind.False);

    public readonly NodeKind Kind;
    public PatternNode? A;
    public PatternNode? B;
    /// <summary>
    /// A character count for Any and FewerThan, the repeat limit for AtMost, the distance to step
    /// back for Behind, and an index into Grammar.Rules for Call.
    /// </summary>
    public int N;
    public byte Char;
    public string? Text;
    public CharSet? Set;
    public CaptureKind Capture;
    public LuaValue Value;
    public LuaValue[]? Values;

    // Grammars: rule bodies and keys; calls point at their grammar.
    public PatternNode[]? Rules;
    public LuaValue[]? RuleKeys;
    /// <summary>
    /// The compiler pairs a Call with its grammar by reference, not by content. Code that copies a
    /// Grammar node must therefore point the calls inside it at the copy, or their addresses are
    /// not filled in.
    /// </summary>
    public PatternNode? Grammar;

    public PatternNode(NodeKind kind)
    {
        Kind = kind;
    }

    public static PatternNode Unary(NodeKind kind, PatternNode a) => new(kind) { A = a };

    public static PatternNode Binary(NodeKind kind, PatternNode a, PatternNode b) => new(kind) { A = a, B = b };

    public static PatternNode Captured(CaptureKind capture, PatternNode a, LuaValue value = default, LuaValue[]? values = null) =>
        new(NodeKind.Capture) { A = a, Capture = capture, Value = value, Values = values };

    public static PatternNode FromSet(CharSet set)
    {
        // A set holding just 'a' becomes a Char node with value 97. An empty set gives -1, the
        // same as a set with several members, and stays a Set node that matches nothing.
        var single = set.Single();
        return single >= 0 ? new PatternNode(NodeKind.Char) { Char = (byte)single } : new PatternNode(NodeKind.Set) { Set = set };
    }

    /// <summary>
    /// Text carries one byte per char, so chars must lie in 0 to 255: the one-character case keeps
    /// just the low eight bits.
    /// </summary>
    public static PatternNode FromText(string text) => text.Length switch
    {
        0 => TrueNode,
        1 => new PatternNode(NodeKind.Char) { Char = (byte)text[0] },
        _ => new PatternNode(NodeKind.Literal) { Text = text },
    };

    /// <summary>The character class this node matches when it matches exactly one character of a class.</summary>
    public CharSet? AsSet() => Kind switch
    {
        NodeKind.Set => Set,
        NodeKind.Char => CharSet.Of(Char),
        NodeKind.Any when N == 1 => CharSet.All,
        _ => null,
    };
}

/// <summary>A set of byte values.</summary>
internal sealed class CharSet
{
    /// <summary>
    /// One shared instance, so Add must not be called on it; Union and Minus are fine because they
    /// build new sets.
    /// </summary>
    public static readonly CharSet All = new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

    private readonly ulong[] bits = new ulong[4];

    public CharSet()
    {
    }

    private CharSet(ulong a, ulong b, ulong c, ulong d)
    {
        bits[0] = a;
        bits[1] = b;
        bits[2] = c;
        bits[3] = d;
    }

    public static CharSet Of(int c)
    {
        var set = new CharSet();
        set.Add(c);
        return set;
    }

    /// <summary>
    /// Tests codes 0 to 127 only, so bytes from 128 up are left out whatever the predicate would
    /// say about them.
    /// </summary>
    public static CharSet Where(Func<char, bool> predicate)
    {
        var set = new CharSet();
        for (var c = 0; c < 128; c++)
        {
            if (predicate((char)c))
            {
                set.Add(c);
            }
        }

        return set;
    }

    /// <summary>
    /// The high bits of c pick the word and the low six pick the bit: 'A' is 65, so word 1, bit 1.
    /// A value outside 0 to 255 indexes past the four words and throws.
    /// </summary>
    public void Add(int c) => bits[c >> 6] |= 1UL << (c & 63);

    public bool Contains(int c) => (bits[c >> 6] & (1UL << (c & 63))) != 0;

    public CharSet Union(CharSet other) => new(bits[0] | other.bits[0], bits[1] | other.bits[1], bits[2] | other.bits[2], bits[3] | other.bits[3]);

    public CharSet Minus(CharSet other) => new(bits[0] & ~other.bits[0], bits[1] & ~other.bits[1], bits[2] & ~other.bits[2], bits[3] & ~other.bits[3]);

    /// <summary>The only member, or -1 when the set has none or several.</summary>
    public int Single()
    {
        var found = -1;
        for (var w = 0; w < 4; w++)
        {
            var word = bits[w];
            if (word == 0)
            {
                continue;
            }

            // Clearing the lowest set bit leaves something only if the word had two or more
            // members. A found value from an earlier word also means a second member.
            if ((word & (word - 1)) != 0 || found >= 0)
            {
                return -1;
            }

            // For 'a' the bit is 33 in word 1, giving 64 + 33 = 97.
            found = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
        }

        return found;
    }

    /// <summary>
    /// Expands the bits into a new array with one entry per byte value, so a later Add to the set
    /// does not reach a table already made.
    /// </summary>
    public bool[] ToTable()
    {
        var table = new bool[256];
        for (var c = 0; c < 256; c++)
        {
            table[c] = Contains(c);
        }

        return table;
    }
}
