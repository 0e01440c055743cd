/*
 * Tests the script module "pb" by passing protobuf data between it and Google.Protobuf, which acts
 * as the reference. Typically a generated message is serialised into the global "wire", a Lua
 * chunk decodes or encodes it, and the returned values or re-parsed bytes are compared in C#. The
 * constructor loads the schema and the Lua helpers into a ScriptHost, so later chunks can use pb,
 * deepEqual and reversed directly. Encoded bytes come back as hex text through pb.tohex and Hex.
 * Options set with pb.option stay in force for later calls, so their order within a test matters.
 */
using Google.Protobuf;
using Tarnveil.Scripting.Tests.Pb.Messages;

namespace Tarnveil.Scripting.Tests.Pb;

public sealed class PbTests : IDisposable
{
    /// <summary>
    /// The helpers are globals on purpose, because each later chunk has its own locals. deepEqual
    /// walks both tables: the first loop finds differing values, the second finds keys that only b
    /// has, and the path it builds, such as "message.f_point.x", says where they part. reversed
    /// copies the list part in order and inserts only the other keys backwards, since list order
    /// carries meaning.
    /// </summary>
    private const string Prelude = """
        pb = require("pb")
        assert(pb.load(descriptorSet))
        function deepEqual(a, b, path)
          path = path or "message"
          if type(a) ~= type(b) then return false, path .. ": " .. tostring(a) .. " vs " .. tostring(b) end
          if type(a) ~= "table" then
            if a == b then return true end
            return false, path .. ": " .. tostring(a) .. " vs " .. tostring(b)
          end
          for k, v in pairs(a) do
            local same, where = deepEqual(v, b[k], path .. "." .. tostring(k))
            if not same then return false, where end
          end
          for k, v in pairs(b) do
            if a[k] == nil then return false, path .. "." .. tostring(k) .. " missing" end
          end
          return true
        end
        -- A copy whose named keys come out of pairs in the opposite order, at every level.
        function reversed(t)
          if type(t) ~= "table" then return t end
          local copy, named = {}, {}
          for i, v in ipairs(t) do copy[i] = reversed(v) end
          for k, v in pairs(t) do
            if type(k) ~= "number" or k < 1 or k > #t then named[#named + 1] = k end
          end
          for i = #named, 1, -1 do copy[named[i]] = reversed(t[named[i]]) end
          return copy
        end
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// host and loads the schema again.
    /// </summary>
    private readonly ScriptHost host = new();

    public PbTests()
    {
        // Has to be set before the prelude runs, because the prelude passes this global to
        // pb.load.
        host.SetGlobal("descriptorSet", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Pb", "everything.pb")));
        host.DoString(Prelude, "=prelude");
    }

    public void Dispose() => host.Dispose();

    private object?[] Run(string code) => host.DoString(code, "=test");

    /// <summary>
    /// pb.tohex separates bytes with spaces, as in "00 01 AB FF", which FromHexString doesn't
    /// accept.
    /// </summary>
    private static byte[] Hex(object? text) => Convert.FromHexString(((string)text!).Replace(" ", string.Empty));

    [Fact]
    public void RandomMessagesOfEveryFieldKindDecodeToTheirTablesAndEncodeBackToEqualMessages()
    {
        // AsScriptTable writes 64-bit values outside the 32-bit range as "#" strings, so decoding
        // must use the same form for deepEqual to succeed.
        Run("pb.option('int64_as_string')");
        // The seeds are fixed, so the seed shown in a failure message is enough to build the same
        // message again.
        for (var seed = 0; seed < 300; seed++)
        {
            var message = new RandomMessages(seed).Make<Everything>();
            host.SetGlobal("wire", message.ToByteArray());
            // Encodes three tables: the expected one, the decoded one and a copy with its keys
            // inserted backwards, which shows that the result doesn't depend on pairs order. The
            // middle call also uses the type name with a leading dot.
            var result = Run($"""
                local want = {RandomMessages.AsScriptTable(message)}
                local got = pb.decode("tarnveil.test.Everything", wire)
                local same, where = deepEqual(got, want)
                return same, where, pb.tohex(pb.encode("tarnveil.test.Everything", want)), pb.tohex(pb.encode(".tarnveil.test.Everything", got)),
                  pb.tohex(pb.encode("tarnveil.test.Everything", reversed(want)))
                """);
            Assert.True(result[0] is true, $"seed {seed}: {result[1]}");
            // The bytes are parsed before comparing, so a different order of fields or map entries
            // isn't taken for an error.
            Assert.Equal(message, Everything.Parser.ParseFrom(Hex(result[2])));
            Assert.Equal(message, Everything.Parser.ParseFrom(Hex(result[3])));
            Assert.Equal(message, Everything.Parser.ParseFrom(Hex(result[4])));
        }

        // Older-style messages: only what was set comes back, declared defaults stay out of the table.
        for (var seed = 0; seed < 100; seed++)
        {
            var legacy = new RandomMessages(seed).Make<Legacy>();
            host.SetGlobal("wire", legacy.ToByteArray());
            var result = Run($"""
                local want = {RandomMessages.AsScriptTable(legacy)}
                local got = pb.decode("tarnveil.test.Legacy", wire)
                local same, where = deepEqual(got, want)
                return same, where, pb.tohex(pb.encode("tarnveil.test.Legacy", got))
                """);
            Assert.True(result[0] is true, $"seed {seed}: {result[1]}");
            Assert.Equal(legacy, Legacy.Parser.ParseFrom(Hex(result[2])));
        }
    }

    [Fact]
    public void SixtyFourBitValuesAreNumbersByDefaultAndStringsOnRequest()
    {
        // Covers both ends of the 64-bit range, a small value that fits in 32 bits, and 2^40 =
        // 1099511627776, which a double holds exactly but 32 bits can't.
        var message = new Everything { FInt64 = long.MinValue, FUint64 = ulong.MaxValue, FSint64 = -5, RFixed64 = { 1UL << 40 } };
        host.SetGlobal("wire", message.ToByteArray());
        // The same bytes are decoded once under each setting. The final encode mixes the accepted
        // inputs: "#" with decimal, "#" with hex, a plain number and a decimal string without "#".
        var result = Run("""
            local t = pb.decode("tarnveil.test.Everything", wire)
            pb.option("int64_as_string")
            local s = pb.decode("tarnveil.test.Everything", wire)
            pb.option("int64_as_hexstring")
            local h = pb.decode("tarnveil.test.Everything", wire)
            pb.option("int64_as_number")
            return type(t.f_int64), t.f_sint64, t.r_fixed64[1], s.f_int64, s.f_uint64, s.f_sint64, h.f_int64, h.r_fixed64[1],
              pb.tohex(pb.encode("tarnveil.test.Everything", { f_int64 = "#-9223372036854775808", f_uint64 = "#0xFFFFFFFFFFFFFFFF", f_sint64 = -5, r_fixed64 = { "1099511627776" } }))
            """);
        // The small value -5 stays a number even in string mode; only values too wide for 32 bits
        // turn into "#" strings.
        Assert.Equal(new object?[] { "number", -5.0, 1099511627776.0, "#-9223372036854775808", "#18446744073709551615", -5.0, "#-0x8000000000000000", "#0x10000000000" }, result[..8]);
        Assert.Equal(message, Everything.Parser.ParseFrom(Hex(result[8])));
    }

    [Fact]
    public void EnumsReadAsNamesOrNumbersAndEncodeFromEither()
    {
        // 77 has no name in the enum, so it must survive decoding as a plain number beside the
        // named values.
        var message = new Everything { FEnum = Tarnveil.Scripting.Tests.Pb.Messages.Color.Blue, REnum = { Tarnveil.Scripting.Tests.Pb.Messages.Color.Red, (Tarnveil.Scripting.Tests.Pb.Messages.Color)77 } };
        host.SetGlobal("wire", message.ToByteArray());
        // The option goes back to names before encoding. The failing encode runs under pcall so
        // that its message can be returned with the other results.
        var result = Run("""
            local t = pb.decode("tarnveil.test.Everything", wire)
            pb.option("enum_as_value")
            local v = pb.decode("tarnveil.test.Everything", wire)
            pb.option("enum_as_name")
            local ok, err = pcall(pb.encode, "tarnveil.test.Everything", { f_enum = "PURPLE" })
            return t.f_enum, t.r_enum[1], t.r_enum[2], v.f_enum, v.r_enum[1], err,
              pb.tohex(pb.encode("tarnveil.test.Everything", { f_enum = -3, r_enum = { "RED", 77 } }))
            """);
        Assert.Equal(new object?[] { "BLUE", "RED", 77.0, -3.0, 1.0 }, result[..5]);
        Assert.Contains("unknown enum 'PURPLE'", (string)result[5]!);
        // Built from the number -3, the name "RED" and the unnamed number 77, so encoding is shown
        // to take all three forms.
        Assert.Equal(message, Everything.Parser.ParseFrom(Hex(result[6])));
    }

    [Fact]
    public void OlderStyleMessagesKeepPresenceAndTheirDeclaredDefaults()
    {
        var message = new Legacy { Id = 3, Scores = { 1, 2 }, PackedScores = { 4, 5 } };
        host.SetGlobal("wire", message.ToByteArray());
        // One message is decoded under successive default settings. plain is read before any is
        // switched on, so its unset name must be nil.
        var result = Run("""
            local plain = pb.decode("tarnveil.test.Legacy", wire)
            pb.option("use_default_values")
            local filled = pb.decode("tarnveil.test.Legacy", wire)
            pb.option("use_default_metatable")
            local meta = pb.decode("tarnveil.test.Legacy", wire)
            pb.option("auto_default_values")
            local d = pb.defaults("tarnveil.test.Legacy")
            return plain.name, filled.name, filled.level, filled.kind, filled.ratio, filled.active, meta.level, rawget(meta, "level"),
              d.name, d.kind, #plain.packed_scores,
              pb.tohex(pb.encode("tarnveil.test.Legacy", { id = 3, scores = { 1, 2 }, packed_scores = { 4, 5 } })),
              pb.tohex(pb.encode("tarnveil.test.Legacy", { id = 0, level = 0, active = false }))
            """);
        // meta.level reads 7 while rawget gives nil, which shows that this default comes from the
        // metatable and isn't stored in the table.
        Assert.Equal(new object?[] { null, "nobody", 7.0, "MAGE", 0.5, true, 7.0, null, "nobody", "MAGE", 2.0 }, result[..11]);
        var encoded = Hex(result[11]);
        Assert.Equal(message, Legacy.Parser.ParseFrom(encoded));
        // A parser accepts packed and unpacked input for either repeated field, so only a byte
        // comparison proves that each was written in its declared form.
        Assert.Equal(message.ToByteArray(), encoded);
        var zeros = Legacy.Parser.ParseFrom(Hex(result[12]));
        // With field presence, an explicit zero or false must be sent and read back as set, while
        // the name that wasn't given stays absent.
        Assert.True(zeros.HasId && zeros.HasLevel && zeros.HasActive && !zeros.HasName);
    }

    // The decoder writes fields straight into the runtime's hash part; the tables must still behave
    // as the runtime's own under every later read and edit.
    [Fact]
    public void DecodedTablesStayOrdinaryTablesUnderLaterEdits()
    {
        // Y is left unset so that the decoded point must gain it as a default; the script expects
        // three keys in f_point.
        var message = new Everything { FInt32 = 5, FString = "name", FBool = true, FPoint = new Point { X = 1, Label = "p" }, RInt32 = { 7, 8 }, OText = "t" };
        host.SetGlobal("wire", message.ToByteArray());
        // count compares each pair from pairs with a rawget of the same key, so an entry that
        // iteration reaches but lookup misses raises an error. The hundred added keys force the
        // table to grow after decoding.
        var result = Run("""
            local t = pb.decode("tarnveil.test.Everything", wire)
            local function count(t)
              local n = 0
              for k, v in pairs(t) do
                if rawget(t, k) ~= v then error("pairs gave " .. k .. " but the table does not find it") end
                n = n + 1
              end
              return n
            end
            local before = count(t)
            local found = t.f_int32 == 5 and rawget(t, "f_string") == "name" and t.f_bool and t.f_point.label == "p"
              and t.r_int32[2] == 8 and t.o_text == "t" and t.choice == "o_text" and t.f_double == 0 and count(t.f_point) == 3
            t.f_int32 = 6
            t.f_string = nil
            for i = 1, 100 do t["extra" .. i] = i end
            t.extra50 = nil
            local p = t.f_point
            p.y = nil
            for i = 1, 20 do p["extra" .. i] = i end
            p.label = "q"
            return found, before, count(t), t.f_int32, t.f_string, t.extra100, count(p), p.x, p.label, p.extra20,
              pb.tohex(pb.encode("tarnveil.test.Everything", t))
            """);
        Assert.Equal(true, result[0]);
        // Removing f_string and extra50 takes away two keys and the loop adds a hundred, so the
        // count rises by 98.
        Assert.Equal((double)result[1]! - 2 + 100, result[2]);
        // The 22 is the point's key count: three at first, minus y, plus twenty extras.
        Assert.Equal(new object?[] { 6.0, null, 100.0, 22.0, 1.0, "q", 20.0 }, result[3..10]);
        var back = Everything.Parser.ParseFrom(Hex(result[10]));
        // The extra keys name no field in the schema, so encoding must pass over them without
        // failing or writing anything.
        Assert.Equal(new Everything { FInt32 = 6, FBool = true, FPoint = new Point { X = 1, Label = "q" }, RInt32 = { 7, 8 }, OText = "t" }, back);
    }

    [Fact]
    public void DecodingIntoATableMergesLikeAParserDoes()
    {
        // The third argument of pb.decode is an existing table to fill. f_int32 is missing from
        // the encoded data, so its 9 must not be overwritten by a default.
        var result = Run("""
            local T = "tarnveil.test.Everything"
            local t = { keep = "mine", f_int32 = 9, r_int32 = { 1 }, f_point = { x = 1, label = "a" } }
            pb.decode(T, pb.encode(T, { f_string = "s", r_int32 = { 2, 3 }, f_point = { y = 2 } }), t)
            return t.keep, t.f_int32, t.f_string, table.concat(t.r_int32, ","), t.f_point.x, t.f_point.y, t.f_point.label
            """);
        // Lists are appended to (1 and then 2,3), nested messages merge field by field, and the
        // key unknown to the schema is left alone.
        Assert.Equal(new object?[] { "mine", 9.0, "s", "1,2,3", 1.0, 2.0, "a" }, result);
    }

    [Fact]
    public void ProtoThreeLeavesZeroesOutUnlessAskedAndPacksRepeatedScalars()
    {
        // In the expected bytes a tag is the field number times 8 plus the wire type. BA 01 is 186
        // = 23 * 8 + 2, field 23 as a length-delimited block of 3 bytes, while B0 02 is 304 = 38 *
        // 8, a varint tag that appears once per element.
        var result = Run("""
            local t = { f_int32 = 0, f_string = "", f_bool = false, r_int32 = { 1, 2, 3 }, r_unpacked = { 1, 2 }, o_number = 0 }
            local plain = pb.encode("tarnveil.test.Everything", t)
            pb.option("encode_default_values")
            local full = pb.encode("tarnveil.test.Everything", t)
            pb.option("no_encode_default_values")
            return pb.tohex(plain), #full > #plain
            """);
        // r_int32 packed in one length-delimited field, r_unpacked as two tags, the oneof member kept at zero.
        Assert.Equal("BA 01 03 01 02 03 B0 02 01 B0 02 02 98 03 00", result[0]);
        // Only a longer result is required here: with the option on, the zero number, empty string
        // and false are written too.
        Assert.Equal(true, result[1]);
    }

    [Fact]
    public void TypeAndFieldQueriesDescribeTheLoadedSchema()
    {
        // add flattens the answers into text. It counts with select("#", ...) so nil results keep
        // their place, and the extra parentheses limit each step to one value. The kinds are
        // sorted because the iteration order of pb.types isn't part of the test. Both pb.clear
        // calls come last, since they remove the schema that the earlier queries read.
        var result = Run("""
            local out = {}
            local function add(...) for i = 1, select("#", ...) do out[#out + 1] = tostring((select(i, ...))) end end
            add(pb.type("tarnveil.test.Everything"))
            add(pb.type(".tarnveil.test.common.Color"))
            add(pb.type("tarnveil.test.Everything.MMStringIntEntry") == nil)
            add(pb.field("tarnveil.test.Everything", "r_int32"))
            add(pb.field("tarnveil.test.Everything", 52))
            add(pb.field("tarnveil.test.Everything", "m_string_int"))
            add(pb.field("tarnveil.test.Legacy", "kind"))
            add(pb.field("tarnveil.test.Everything", "nope"))
            add(pb.enum("tarnveil.test.common.Color", "BLUE"), pb.enum("tarnveil.test.common.Color", 2))
            local n, names = 0, {}
            for name, number in pb.fields("tarnveil.test.common.Point") do n = n + 1 names[#names + 1] = name .. number end
            add(n, table.concat(names, ","))
            local kinds = {}
            for name, _, kind in pb.types() do if name:find("^%.tarnveil%.test%.common") then kinds[#kinds + 1] = name .. ":" .. kind end end
            table.sort(kinds)
            add(table.concat(kinds, ","))
            add(pb.tohex("\0\1\171\255"), pb.fromhex("00 01-ab ff") == "\0\1\171\255")
            pb.clear("tarnveil.test.common.Point")
            add(pb.type("tarnveil.test.common.Point"), pcall(pb.encode, "tarnveil.test.Everything", { f_point = {} }))
            pb.clear()
            add(pcall(pb.decode, "tarnveil.test.Everything", ""))
            return table.concat(out, "|")
            """);
        // A found field yields seven values: name, number, type, default, label, oneof name and
        // oneof index. Thus o_text shows an empty default and then choice and 1, while an unknown
        // field adds a single nil.
        Assert.Equal(
            ".tarnveil.test.Everything|Everything|message|.tarnveil.test.common.Color|Color|enum|true|"
            + "r_int32|23|int32|nil|packed|nil|nil|o_text|52|string||optional|choice|1|"
            + "m_string_int|41|.tarnveil.test.Everything.MStringIntEntry|nil|map|nil|nil|"
            + "kind|4|.tarnveil.test.Legacy.Kind|MAGE|optional|nil|nil|nil|"
            + "-3|GREEN|3|x1,y2,label3|.tarnveil.test.common.Color:enum,.tarnveil.test.common.Point:message|00 01 AB FF|true|"
            + "nil|false|type '.tarnveil.test.common.Point' does not exists|false|type 'tarnveil.test.Everything' does not exists",
            result[0]);
    }

    // Hostile bytes end in a Lua error naming the fault, never a crash or a hang.
    [Theory]
    [InlineData("\\24\\255", "truncated")]
    [InlineData("\\24\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1", "malformed varint")]
    [InlineData("\\114\\5ab", "truncated")]
    [InlineData("\\114\\255\\255\\255\\255\\7", "truncated")]
    [InlineData("\\167\\6", "invalid wire type")]
    [InlineData("\\12", "more data")]
    [InlineData("\\112\\1", "type mismatch for field 'f_string'")]
    [InlineData("\\146\\1\\5\\18\\1a", "truncated")]
    public void HostileBytesFailAsLuaErrors(string bytes, string expected)
    {
        // The doubled backslashes reach Lua as decimal escapes. For example, \114 is 14 * 8 + 2,
        // field 14 with a length; the 5 after it promises five bytes but only "ab" follows, so the
        // data is truncated. \112 is the same field sent as a varint, hence the type mismatch.
        var result = Run($"""local ok, err = pcall(pb.decode, "tarnveil.test.Everything", "{bytes}") return ok, err""");
        Assert.Equal(false, result[0]);
        Assert.Contains(expected, (string)result[1]!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void DeepNestingAndSelfContainingTablesAreRefused()
    {
        var inner = new Everything.Types.Inner { Name = "leaf" };
        // Builds from the leaf outwards, wrapping the message 200 times, so the decoder meets
        // nesting far deeper than ordinary data has.
        for (var i = 0; i < 200; i++)
        {
            inner = new Everything.Types.Inner { Children = { inner } };
        }

        host.SetGlobal("wire", new Everything { FInner = inner }.ToByteArray());
        // t lists itself as its own child, so encoding it would never end without a depth limit.
        // pb.load is called without pcall because it reports bad input through its return values
        // instead of raising an error.
        var result = Run("""
            local ok1, err1 = pcall(pb.decode, "tarnveil.test.Everything", wire)
            local t = { name = "loop" } t.children = { t }
            local ok2, err2 = pcall(pb.encode, "tarnveil.test.Everything.Inner", t)
            local ok3, err3 = pcall(pb.encode, "tarnveil.test.Everything", { f_int32 = "many" })
            local ok4, err4 = pcall(pb.encode, "tarnveil.test.Everything", { r_int32 = 5 })
            local loaded, why = pb.load("not a descriptor set")
            return ok1, err1, ok2, err2, ok3, err3, ok4, err4, loaded, why, pb.type("tarnveil.test.Everything") ~= nil
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("nest", (string)result[1]!, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(false, result[2]);
        Assert.Contains("nested too deeply", (string)result[3]!);
        Assert.Equal(false, result[4]);
        Assert.Contains("integer expected at field 'f_int32', got string", (string)result[5]!);
        Assert.Equal(false, result[6]);
        Assert.Contains("table expected at field 'r_int32', got number", (string)result[7]!);
        Assert.Equal(false, result[8]);
        Assert.Contains("descriptor set does not parse", (string)result[9]!);
        // A failed load must leave the schema loaded earlier in place.
        Assert.Equal(true, result[10]);
    }
}
