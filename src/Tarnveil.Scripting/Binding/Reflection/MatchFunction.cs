using Lua;

namespace Tarnveil.Scripting;

/// <summary>A parameter's fit test, bound once per parameter type.</summary>
internal delegate int MatchFunction(ScriptHost host, in LuaValue value);
