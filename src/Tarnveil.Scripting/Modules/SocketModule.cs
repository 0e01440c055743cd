using Lua;

namespace Tarnveil.Scripting;

/// <summary>The "socket.core" module, as far as game scripts use it: wall-clock time and sleeping.</summary>
internal static class SocketModule
{
    public static void Install(ScriptHost host)
    {
        var socket = new LuaTable();
        socket["gettime"] = new LuaFunction("gettime", (c, _) =>
            new ValueTask<int>(c.Return((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds)));
        socket["sleep"] = new LuaFunction("sleep", (c, ct) =>
        {
            var seconds = c.ArgumentCount > 0 && c.GetArgument(0).TryRead<double>(out var s) ? s : 0;
            if (seconds > 0)
            {
                // Blocks like the native call; cancellation still ends it.
                ct.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue / 1000.0)));
            }

            return new ValueTask<int>(0);
        });
        host.State.LoadedModules["socket.core"] = socket;
        if (host.State.Environment["socket"].Type == LuaValueType.Nil)
        {
            host.State.Environment["socket"] = socket;
        }
    }
}
