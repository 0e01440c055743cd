using Lua;
using Lua.Platforms;
using Lua.Standard;
using Tarnveil.Engine;

namespace Tarnveil.Scripting;

/// <summary>
/// One Lua state and everything around it: the 5.1-style prelude, the C# modules ("bit", "cjson", "lpeg", "re", "pb",
/// "cjson.safe", "socket.core"), script sources for require/dofile, calls by dotted name, bindings
/// of C# types, and a guard against runaway calls. Main thread only, except <see cref="Cancel"/>.
/// </summary>
public sealed partial class ScriptHost : IDisposable
{
    private const string RuntimePrefix = "Lua-CSharp: ";

    private readonly LuaState state;
    private readonly List<IScriptSource> sources = [];
    private readonly Dictionary<string, ScriptFunction> functions = new(StringComparer.Ordinal);
    private CancellationTokenSource cancel = new();
    private Timer? watchdog;
    private TimeSpan? callTimeLimit;
    private long callStarted;
    private volatile int depth;
    private Task? pending;

    public ScriptHost()
    {
        state = LuaState.Create(LuaPlatform.DefaultByteStrings);
        state.OpenStandardLibraries();
        Registry = new BindingRegistry(this);
        Callbacks = new CallbackRegistry(this);
        Globals = new StaticClassBuilder(this, Registry.GlobalsBinding(state.Environment));
        MathBindings.Install(this);
        LegacyPrelude.Install(this);
        ModuleLoader.Install(this);
        BitModule.Install(this);
        JsonModule.Install(this);
        SocketModule.Install(this);
        Lpeg.LpegModule.Install(this);
        Pb.PbModule.Install(this);
        Coroutines = new CoroutineBridge(this);
        Coroutines.Install();
    }

    /// <summary>Functions and values registered here become Lua globals.</summary>
    public StaticClassBuilder Globals { get; }

    public bool IsClosed { get; private set; }

    /// <summary>True while a call into Lua is on the stack.</summary>
    public bool IsRunning => depth > 0;

    public IReadOnlyList<IScriptSource> Sources => sources;

    /// <summary>Managed memory in bytes (the runtime lives on the .NET heap, so this is the whole heap).</summary>
    public long MemoryBytes => GC.GetTotalMemory(false);

    internal LuaState State => state;

    internal BindingRegistry Registry { get; }

    internal CallbackRegistry Callbacks { get; }

    internal CoroutineBridge Coroutines { get; }

    /// <summary>
    /// The component whose routines resume waiting Lua coroutines ("WaitForSeconds" and the others);
    /// the script manager sets itself here. Without one, waiting is a Lua error.
    /// </summary>
    public Component? RoutineOwner
    {
        get => Coroutines.Owner;
        set
        {
            if (!ReferenceEquals(Coroutines.Owner, value))
            {
                Coroutines.StopAll();
                Coroutines.Owner = value;
            }
        }
    }

    /// <summary>Lua coroutines currently suspended in a wait.</summary>
    public int WaitingCoroutines => Coroutines.WaitingCount;

    /// <summary>Registers a C# class under a Lua name; add its members on the returned builder.</summary>
    public ClassBuilder<T> Bind<T>(string luaName)
        where T : class
    {
        var binding = Registry.Bind(typeof(T), luaName);
        SetPath(luaName, binding.ClassTable);
        return new ClassBuilder<T>(this, binding);
    }

    /// <summary>
    /// Exposes every public member of a type, each looked up by name the first time a script uses it
    /// (for classes scripts reach by reflection). Prefer an explicit list for everything else.
    /// </summary>
    public void BindByName(Type type, string luaName)
    {
        var binding = Registry.Bind(type, luaName);
        var host = this;
        binding.Reflector = name => ReflectedMembers.Add(host, binding, LuaText.FromLua(name));
        SetPath(luaName, binding.ClassTable);
    }

    /// <summary>Registers a static class (only static members) under a Lua name.</summary>
    public StaticClassBuilder BindStatic(string luaName, Type? type = null)
    {
        var binding = Registry.Bind(type ?? typeof(StaticClassMarker), luaName, unique: type is null);
        SetPath(luaName, binding.ClassTable);
        return new StaticClassBuilder(this, binding);
    }

    /// <summary>Registers a value type (copied on every crossing) under a Lua name.</summary>
    public ValueBuilder<T> BindValue<T>(string luaName)
        where T : struct
    {
        var binding = Registry.BindValue<T>(luaName);
        SetPath(luaName, binding.ClassTable);
        return new ValueBuilder<T>(this, binding);
    }

    /// <summary>Exposes an enum as a table of name = number.</summary>
    public void BindEnum<TEnum>(string luaName)
        where TEnum : struct, Enum
    {
        var table = new LuaTable();
        foreach (var value in Enum.GetValues<TEnum>())
        {
            table[Enum.GetName(value)!] = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        }

        SetPath(luaName, table);
        enums.Add(new ScriptApiEnum(luaName, Enum.GetValues<TEnum>().Select(v => (Enum.GetName(v)!, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture))).ToArray()));
    }

    private readonly List<ScriptApiEnum> enums = [];

    /// <summary>Everything bound so far, as the script API reference lists it.</summary>
    public ScriptApi DescribeApi() => ScriptApi.Build(Registry, enums);

    /// <summary>Full collection (the runtime uses the .NET collector).</summary>
    public void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        Coroutines.StopAll();
        IsClosed = true;
        watchdog?.Dispose();
        watchdog = null;
        functions.Clear();
        state.Dispose();
    }

    public void Dispose() => Close();

    private void ThrowIfClosed()
    {
        if (IsClosed)
        {
            throw new ScriptException("the script host is closed", string.Empty);
        }
    }
}
