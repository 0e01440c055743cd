/*
 * Exercises ScriptHost from C#: running chunks, calling Lua functions by dotted name, binding C#
 * functions, and turning Lua failures into ScriptException. Most tests define Lua globals with
 * DoString, act through Call, CallFunction or a function handle, and read the effect back from a
 * global or the returned values. Each test has its own host, so globals do not leak from one to
 * another.
 */
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class ScriptHostTests : IDisposable
{
    private readonly ScriptHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void CallsFunctionsByDottedNameAndPassesArguments()
    {
        host.DoString("Network = {} function Network.OnSocket(code, body) last = code .. ':' .. body end");

        Assert.True(host.Call("Network.OnSocket", 101, "hello"));
        Assert.Equal("101:hello", host.GetGlobal("last"));

        // Replacing the function, by a new chunk or by running code, is seen by the next call.
        host.DoString("function Network.OnSocket(code) last = 'new' .. code end function Swap() Network.OnSocket = function() last = 'swapped' end end");
        // One handle is used across both replacements, so it has to find the current function at
        // each call and not hold on to the first.
        var handle = host.Function("Network.OnSocket");
        Assert.True(handle.Call(7));
        Assert.Equal("new7", host.GetGlobal("last"));

        // Here the function is replaced from inside a Lua call, with no new chunk loaded that
        // could tell the host of the change.
        Assert.True(host.Call("Swap"));
        Assert.True(handle.Call(8));
        Assert.Equal("swapped", host.GetGlobal("last"));

        host.DoString("Network = nil");
        Assert.False(handle.Exists);
    }

    [Theory]
    [InlineData("Network = { OnSocket = function(code) last = 'table' .. code end }", true, "table5")]
    [InlineData("Network = nil", false, null)]
    [InlineData("Network = {}", false, null)]
    [InlineData("Network = 'not a table'", false, null)]
    public void ATableReplacedByRunningCodeIsSeenByTheNextCall(string swap, bool exists, string? heard)
    {
        // The swap text becomes the body of Swap, so the whole Network table is replaced while Lua
        // is running.
        host.DoString("Network = {} function Network.OnSocket(code) last = 'old' end function Swap() " + swap + " end");
        var handle = host.Function("Network.OnSocket");
        // This first call gives the host the chance to look the name up in the old table, so a
        // remembered result would show after the swap.
        Assert.True(handle.Call(1));
        // Clears the 'old' left by the first call; otherwise the rows that expect null would read
        // that value.
        host.SetGlobal("last", null);

        Assert.True(host.Call("Swap"));
        Assert.Equal(exists, handle.Exists);
        Assert.Equal(exists, host.HasFunction("Network.OnSocket"));
        Assert.Equal(exists, handle.Call(5));
        Assert.Equal(exists, host.Call("Network.OnSocket", 5));
        Assert.Equal(heard, host.GetGlobal("last"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Missing.Func")]
    [InlineData("Game.Nope")]
    [InlineData("Game.value.deeper")]
    public void MissingFunctionsDoNothing(string name)
    {
        // value is a number, so Game.value.deeper tries to step through something that is not a
        // table, while the other names end at nil.
        host.DoString("Game = { value = 3 }");

        Assert.False(host.Call(name, 1));
        Assert.Null(host.CallFunction(name));
        Assert.False(host.HasFunction(name));
    }

    [Fact]
    public void RuntimeErrorCarriesMessageAndTracebackWithFileAndLine()
    {
        host.AddSource(new MemoryScriptSource().Add("Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK()\n  local t = nil\n  return t.x\nend"));
        host.DoFile("Logic/Game");

        var ex = Assert.Throws<ScriptException>(() => host.Call("Game.OnInitOK"));

        Assert.Contains("attempt to index a nil value", ex.LuaMessage);
        Assert.Contains("Logic/Game.lua:4", ex.LuaTraceback);
        Assert.Contains(ex.LuaTraceback, ex.Message);
    }

    [Fact]
    public void SyntaxErrorNamesChunkAndLine()
    {
        var ex = Assert.Throws<ScriptException>(() => host.DoString("local a = 1\nlocal = 2", "@Main.lua"));

        Assert.Equal("Main.lua", ex.ChunkName);
        Assert.Equal(2, ex.Line);
        Assert.Contains("Main.lua:2:", ex.LuaMessage);
    }

    [Fact]
    public void StackIsCleanAfterErrorsAndTheHostKeepsWorking()
    {
        host.DoString("function Fail() error('boom') end function Add(a, b) return a + b end");
        // Repeated so that anything a failed call left on the Lua stack would pile up before Add
        // is called.
        for (var i = 0; i < 50; i++)
        {
            Assert.Throws<ScriptException>(() => host.Call("Fail"));
        }

        Assert.Equal(new object?[] { 5.0 }, host.CallFunction("Add", 2, 3));
    }

    [Fact]
    public void RunawayCallIsCancelled()
    {
        var calls = 0;
        host.Globals.Function("Tick", () =>
        {
            // Cancels from inside the bound function, while Lua is still running. The count must
            // stay at 1000, so the loop has to stop before it reaches Tick again.
            if (++calls == 1000)
            {
                host.Cancel();
            }
        });
        host.DoString("function Spin() while true do Tick() end end");

        var ex = Assert.Throws<ScriptException>(() => host.Call("Spin"));

        Assert.True(ex.IsCancellation);
        Assert.Equal(1000, calls);
        // A cancellation ends only the call that was running; the next chunk must work as usual.
        Assert.Equal(new object?[] { 3.0 }, host.DoString("return 1 + 2"));
    }

    [Fact]
    public void CallTimeLimitStopsAnEndlessLoop()
    {
        host.CallTimeLimit = TimeSpan.FromMilliseconds(50);

        // The limit is the failure guard here: the loop never ends on its own.
        var ex = Assert.Throws<ScriptException>(() => host.DoString("while true do end"));

        Assert.True(ex.IsCancellation);
    }

    [Fact]
    public void ByteStringsKeepUtf8BytesAndTextComesBackDecoded()
    {
        host.Globals.Function("Echo", (string s) => s + "!");

        // In UTF-8 é takes two bytes, so Lua's # gives 6 for the five letters and 7 once Echo has
        // added the exclamation mark.
        var results = host.DoString("local s = 'héllo' return #s, Echo(s), #Echo(s)");

        Assert.Equal(new object?[] { 6.0, "héllo!", 7.0 }, results);
    }

    [Fact]
    public void ExceptionsInBoundFunctionsBecomeScriptErrors()
    {
        host.Globals.Function("Explode", () => throw new InvalidOperationException("disk on fire"));

        // pcall returns false and then the message, so the C# exception can be handled in Lua;
        // without pcall it reaches the caller as a ScriptException.
        var caught = host.DoString("return pcall(Explode)");
        var ex = Assert.Throws<ScriptException>(() => host.DoString("Explode()", "@Main.lua"));

        Assert.Equal(false, caught[0]);
        Assert.Contains("disk on fire", (string)caught[1]!);
        Assert.Contains("disk on fire", ex.LuaMessage);
        Assert.Contains("Main.lua:1", ex.LuaTraceback);
    }

    [Fact]
    public void ScriptTablesReadBackInCSharpForm()
    {
        host.Globals.Function("Keep", (ScriptTable t) => t);
        var table = (ScriptTable)host.DoString("return Keep({ 10, 20, name = 'n', flag = true })")[0]!;

        table["extra"] = 5;

        // Length counts only the list part, 10 and 20, not name and flag. Lua lists start at 1, so
        // index 2 holds 20.
        Assert.Equal(2, table.Length);
        Assert.Equal(20.0, table[2]);
        Assert.Equal("n", table["name"]);
        Assert.True(table.TryGet<bool>("flag", out var flag) && flag);
        Assert.Equal(5.0, table["extra"]);
    }

    [Fact]
    public void ClosedHostRunsNothing()
    {
        host.DoString("function F() end");
        // Dispose still runs after the test, so the host must accept being closed first and
        // disposed later.
        host.Close();

        Assert.False(host.Call("F"));
        Assert.Throws<ScriptException>(() => host.DoString("return 1"));
    }
}
