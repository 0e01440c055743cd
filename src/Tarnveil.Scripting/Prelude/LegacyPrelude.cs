/*
 * Installs Lua 5.1 compatibility into a script host in two layers. C# functions are put into the
 * host's global tables first, then a Lua chunk held as a string runs once to define what is easier
 * to express in Lua. The C# functions finish synchronously and report how many results they
 * pushed; formatting, number text and log output are delegated to helper classes. The standard
 * libraries must already be open in the host, because both layers look up and extend existing
 * tables such as string, math and package.
 */
using Lua;
using Tarnveil.Engine;

namespace Tarnveil.Scripting;

/// <summary>
/// Makes the runtime look like the Lua 5.1 the game scripts were written for: the old globals,
/// function environments, module(), integer formats that accept whole floats, and print to the log.
/// </summary>
internal static class LegacyPrelude
{
    /// <summary>
    /// Definitions written with "or" keep a function the runtime already has, while rawset,
    /// getfenv, setfenv, module and package.seeall are replaced outright. Stack levels depend on
    /// call depth: resolve adds 2 to skip itself and getfenv or setfenv, so level 1 means their
    /// caller, and an extra wrapper in between would pick the wrong function. An environment is the
    /// function's _ENV upvalue; a function that uses no globals has none, so getfenv answers _G and
    /// setfenv changes nothing. For module("a.b.c") the nested tables are created under _G and
    /// _PACKAGE becomes "a.b.".
    /// </summary>
    private const string Source = """
        local debug, type, error, setmetatable, getmetatable, rawget, load, select = debug, type, error, setmetatable, getmetatable, rawget, load, select
        local getinfo, getupvalue, setupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.setupvalue, debug.upvaluejoin

        unpack = unpack or table.unpack
        table.getn = table.getn or function(t) return #t end
        table.setn = table.setn or function() end
        table.maxn = table.maxn or function(t)
          local max = 0
          for k in pairs(t) do
            if type(k) == "number" and k > max then max = k end
          end
          return max
        end
        table.foreach = table.foreach or function(t, f)
          for k, v in pairs(t) do
            local r = f(k, v)
            if r ~= nil then return r end
          end
        end
        table.foreachi = table.foreachi or function(t, f)
          for i = 1, #t do
            local r = f(i, t[i])
            if r ~= nil then return r end
          end
        end
        math.mod = math.mod or math.fmod
        math.pow = math.pow or function(x, y) return x ^ y end
        string.gfind = string.gfind or string.gmatch
        loadstring = loadstring or function(s, chunkname) return load(s, chunkname) end
        package.loaders = package.loaders or package.searchers
        gcinfo = gcinfo or function() return collectgarbage("count") end
        do
          -- The runtime's rawset returns nothing; scripts fold tables through it.
          local set = rawset
          rawset = function(t, k, v) set(t, k, v) return t end
        end

        local function resolve(f, level)
          if type(f) == "function" then return f end
          if f == nil then f = 1 end
          if type(f) ~= "number" or f < 0 then
            error("bad argument #1 to '" .. level .. "' (invalid level)", 3)
          end
          if f == 0 then return nil end
          local info = getinfo(f + 2, "f")
          if info == nil then error("bad argument #1 to '" .. level .. "' (invalid level)", 3) end
          return info.func
        end

        local function envindex(f)
          local up = 1
          while true do
            local name = getupvalue(f, up)
            if name == nil then return nil end
            if name == "_ENV" then return up end
            up = up + 1
          end
        end

        function getfenv(f)
          f = resolve(f, "getfenv")
          if f == nil then return _G end
          local up = envindex(f)
          if up == nil then return _G end
          local _, env = getupvalue(f, up)
          return env
        end

        function setfenv(f, env)
          if type(env) ~= "table" then error("bad argument #2 to 'setfenv' (table expected, got " .. type(env) .. ")", 2) end
          local target = resolve(f, "setfenv")
          if target == nil then return nil end
          local up = envindex(target)
          if up ~= nil then
            -- Give the function its own environment cell so other closures keep theirs.
            upvaluejoin(target, up, function() return env end, 1)
          end
          return target
        end

        local function findtable(root, name)
          local t = root
          for part in string.gmatch(name, "[^%.]+") do
            local v = rawget(t, part)
            if v == nil then
              v = {}
              t[part] = v
            elseif type(v) ~= "table" then
              return nil
            end
            t = v
          end
          return t
        end

        function module(name, ...)
          if type(name) ~= "string" then error("bad argument #1 to 'module' (string expected, got " .. type(name) .. ")", 2) end
          local loaded = package.loaded
          local m = loaded[name]
          if type(m) ~= "table" then
            m = findtable(_G, name)
            if m == nil then error("name conflict for module '" .. name .. "'", 2) end
            loaded[name] = m
          end
          if m._NAME == nil then
            m._M = m
            m._NAME = name
            m._PACKAGE = string.match(name, "^(.*%.)[^%.]*$") or ""
          end
          local caller = getinfo(2, "f")
          if caller ~= nil then setfenv(caller.func, m) end
          for i = 1, select("#", ...) do
            local option = select(i, ...)
            if type(option) == "function" then option(m) end
          end
          return m
        end

        function package.seeall(m)
          local mt = getmetatable(m)
          if mt == nil then
            mt = {}
            setmetatable(m, mt)
          end
          mt.__index = _G
        end
        """;

    public static void Install(ScriptHost host)
    {
        var state = host.State;
        var env = state.Environment;
        // Replaces only the format entry, so the other functions in the existing string table stay
        // as they are.
        var stringTable = env["string"].Read<LuaTable>();
        stringTable["format"] = new LuaFunction("format", (c, _) => new ValueTask<int>(StringFormat.Format(c)));
        // The formatter is static and thus shared between hosts; one that is already set is kept.
        NumberText.Formatter ??= NumberFormat.ToText;
        env["collectgarbage"] = new LuaFunction("collectgarbage", (c, _) => new ValueTask<int>(CollectGarbage(host, c)));
        env["math"].Read<LuaTable>()["log10"] = new LuaFunction("log10", (c, _) => new ValueTask<int>(c.Return(Math.Log10(c.GetArgument<double>(0)))));
        env["print"] = new LuaFunction("print", (c, _) => new ValueTask<int>(Print(c)));
        // Runs last because the chunk captures globals such as debug and type into locals and
        // extends the library tables as it loads. The "=" makes Lua show the chunk name literally
        // as "prelude" in error messages.
        host.DoString(Source, "=prelude");
    }

    /// <summary>
    /// Maps Lua's collector options onto the host and the .NET collector, returning the number of
    /// results pushed.
    /// </summary>
    private static int CollectGarbage(ScriptHost host, in LuaFunctionExecutionContext context)
    {
        // A missing argument, or one that cannot be read as a string, counts as "collect" and so
        // triggers a full host collection.
        var option = context.ArgumentCount > 0 && context.GetArgument(0).TryRead<string>(out var o) ? o : "collect";
        switch (option)
        {
            case "count":
                // Gives kilobytes with their fraction, then the bytes beyond the last whole
                // kilobyte: 2560 bytes yield 2.5 and 512. The prelude's gcinfo passes both on.
                var bytes = (double)host.MemoryBytes;
                return context.Return(bytes / 1024.0, bytes % 1024.0);
            case "collect":
                host.Collect();
                return context.Return(0);
            case "step":
                // Collects generation 0 only, for the whole process, and ignores any step size;
                // true tells the script that a cycle has finished.
                GC.Collect(0);
                return context.Return(true);
            case "isrunning":
                return context.Return(true);
            // Tuning options such as "stop", "restart" or "setpause" have no effect here, and an
            // unknown option gets 0 instead of an error.
            default:
                return context.Return(0);
        }
    }

    /// <summary>
    /// Turns each argument into text by its type and writes them as one log entry; the 0 returned
    /// means the script receives no results.
    /// </summary>
    private static int Print(in LuaFunctionExecutionContext context)
    {
        var args = context.Arguments;
        var parts = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            // Numbers use the same conversion as the installed formatter, so 3.0 prints as "3" and
            // 1e14 as "1e+14". A ScriptBox supplies its own text, which skips the LuaText
            // conversion; other userdata falls through to the last arm.
            parts[i] = args[i].Type switch
            {
                LuaValueType.String => LuaText.FromLua(args[i].Read<string>()),
                LuaValueType.Number => NumberFormat.ToText(args[i].Read<double>()),
                LuaValueType.UserData when args[i].TryRead<ILuaUserData>(out var data) && data is ScriptBox => data.ToString() ?? "userdata",
                _ => LuaText.FromLua(args[i].ToString()),
            };
        }

        // Tabs separate the arguments, as in Lua's own print; a call without arguments still logs
        // an empty message.
        Log.Info(string.Join("\t", parts));
        return 0;
    }
}
