using Lua;

namespace Tarnveil.Scripting;

/// <summary>Boxes a value type into its userdata without knowing its type statically.</summary>
internal interface IValueBoxer
{
    LuaValue BoxObject(object value);
}
