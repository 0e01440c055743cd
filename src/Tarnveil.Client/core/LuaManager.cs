using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Owns the script state: the shell's bindings, search paths, script bundles, the entry script
/// "Main.lua", calls by name, and the driver that forwards frame callbacks to the scripts.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>Suffixes of the script bundles always added in bundle mode ("lua/lua" + suffix + extension).</summary>
    public static readonly string[] FixedBundleSuffixes =
        ["", "_math", "_system", "_system_reflection", "_config", "_common", "_core", "_misc", "_protobuf", "_3rd_pblua"];

    /// <summary>Script bundles of the bound engine and UI classes' Lua-side helpers.</summary>
    public static readonly string[] BindingBundles = ["lua/lua_engine", "lua/lua_uikit"];

    public const string BundleListFile = "Config/LuaBundles.lua";
    public const string MainFile = "Main.lua";

    private readonly ScriptBundleSource bundleSource = new();

    // The last handle used, by the identity of its (usually literal) module and function names.
    private string? lastModule;
    private string? lastFunc;
    private ScriptFunction? lastFunction;
    private ScriptHost? lua;
    private LuaLooper? loop;
    private ScriptFunction? socketHandler;

    public const string SocketHandlerName = "Network.OnSocket";

    /// <summary>"Network.OnSocket" of the current script state (followed through the globals on each call).</summary>
    public ScriptFunction? SocketHandler => Scripts is { } scripts ? socketHandler ??= scripts.Function(SocketHandlerName) : null;

    /// <summary>Calls <paramref name="function"/> with two arguments without allocating; a failing script is logged and raised.</summary>
    public void CallChecked<A1, A2>(ScriptFunction function, A1 a1, A2 a2)
    {
        try
        {
            function.Call(a1, a2);
        }
        catch (ScriptException ex)
        {
            LogScriptError(function.Name, ex);
            throw;
        }
    }

    /// <summary>The script host; null once closed.</summary>
    public ScriptHost? Scripts => lua is { IsClosed: false } ? lua : null;

    /// <summary>True between <see cref="InitStart"/> and <see cref="Close"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Keys of the script bundles added so far.</summary>
    public IReadOnlyCollection<string> BundleKeys => bundleSource.Keys;

    private static Task? warmUp;
    private static ScriptHost? prepared;
    private static EngineHost? preparedFor;

    /// <summary>
    /// Builds the script host with the shell's bindings on a worker thread while the launch scene waits;
    /// made on the main thread after the hold, it took most of the frame that creates the managers and
    /// pushed the update check's timed wait back. The first manager of the same engine host takes it
    /// over; any other builds its own.
    /// </summary>
    public static void WarmUp()
    {
        if (warmUp is not null)
        {
            return;
        }

        var engine = EngineHost.Current;
        warmUp = Task.Run(() =>
        {
            ScriptHost? host = null;
            try
            {
                host = new ScriptHost();
                ShellBindings.Register(host);
                preparedFor = engine;
                Volatile.Write(ref prepared, host);
            }
            catch (Exception ex)
            {
                host?.Dispose();
                Log.Exception(ex, "warming up the script host");
            }
        });
    }

    protected override void OnCreate()
    {
        // The bindings' shared tables must not be filled from two threads at once.
        #pragma warning disable RS0030 // once at boot, for a warm-up that is almost always done by then
        warmUp?.Wait();
        #pragma warning restore RS0030
        var ready = Interlocked.Exchange(ref prepared, null);
        if (ready is not null && !ReferenceEquals(preparedFor, Host))
        {
            // Prepared for an engine host that is gone (an earlier start in the same process).
            ready.Dispose();
            ready = null;
        }

        preparedFor = null;
        if (ready is null)
        {
            ready = new ScriptHost();
            ShellBindings.Register(ready);
        }

        lua = ready;

        // Waiting script coroutines resume on this manager's routines.
        lua.RoutineOwner = this;
    }

    /// <summary>Search paths, script bundles, "Main.lua" and "Main", then the frame driver.</summary>
    public void InitStart()
    {
        var scripts = Scripts ?? throw new InvalidOperationException("the script host is closed");
        InitLuaPath(scripts);
        if (AppConst.LuaBundleMode)
        {
            InitLuaBundle();
            AddListedBundles(scripts);
        }

        IsRunning = true;
        if (ShellRandom.Seed is { } seed)
        {
            scripts.DoString($"math.randomseed({seed})", "=session seed");
        }

        DoFile(MainFile);
        CallFunctionChecked("Main");
        StartLooper();
        if (LaunchOverrides.DevScriptFolder is { } dev && SceneObject.GetComponent<ScriptReloader>() is null)
        {
            SceneObject.AddComponent<ScriptReloader>().Watch(dev);
        }
    }

    /// <summary>Adds a script bundle from the data directory; an absent or damaged file is skipped.</summary>
    public void AddBundle(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName))
        {
            return;
        }

        var name = bundleName.Replace('\\', '/').ToLowerInvariant();
        if (!ScriptPath.IsSafeRelative(name))
        {
            Log.Warning($"LuaManager: script bundle name \"{bundleName}\" leaves the data directory; skipped");
            return;
        }

        var key = ScriptBundleSource.KeyOfBundle(name);
        var path = Util.DataPath + name;
        if (bundleSource.Contains(key) || !File.Exists(path))
        {
            return;
        }

        if (AssetBundle.LoadFromFile(path) is { } bundle)
        {
            bundleSource.Add(key, bundle);
        }
    }

    /// <summary>Runs a script file ("Logic/Game"); a missing file or a script error raises a <see cref="ScriptException"/>.</summary>
    public void DoFile(string filename)
    {
        var scripts = Scripts ?? throw new InvalidOperationException("the script host is closed");
        try
        {
            scripts.DoFile(filename);
        }
        catch (ScriptException ex)
        {
            LogScriptError("DoFile " + filename, ex);
            throw;
        }
    }

    /// <summary>Calls a script function by dotted name; failures are logged, results ignored.</summary>
    public void CallFunction(string funcName, params object?[] args) => Call(funcName, args, rethrow: false);

    /// <summary>Like <see cref="CallFunction"/>, but a failing script raises to the caller (after logging it).</summary>
    public void CallFunctionChecked(string funcName, params object?[] args) => Call(funcName, args, rethrow: true);

    /// <summary>Calls module.func with up to two arguments, without allocating; failures are logged.</summary>
    public void CallMethod<A1, A2>(string module, string func, A1 a1, A2 a2)
    {
        if (Function(module, func) is not { } function)
        {
            return;
        }

        try
        {
            function.Call(a1, a2);
        }
        catch (ScriptException ex)
        {
            LogScriptError(function.Name, ex);
        }
    }

    public void CallMethod<A1>(string module, string func, A1 a1)
    {
        if (Function(module, func) is not { } function)
        {
            return;
        }

        try
        {
            function.Call(a1);
        }
        catch (ScriptException ex)
        {
            LogScriptError(function.Name, ex);
        }
    }

    public void CallMethod(string module, string func)
    {
        if (Function(module, func) is not { } function)
        {
            return;
        }

        try
        {
            function.Call();
        }
        catch (ScriptException ex)
        {
            LogScriptError(function.Name, ex);
        }
    }

    /// <summary>A handle on the script function module.func (looked up on each call), or null without a script host.</summary>
    public ScriptFunction? Function(string module, string func)
    {
        if (lua is not { IsClosed: false } scripts)
        {
            return null;
        }

        if (ReferenceEquals(module, lastModule) && ReferenceEquals(func, lastFunc) && lastFunction is { } last)
        {
            return last;
        }

        var function = scripts.Function(DottedNames.Of(module, func));
        (lastModule, lastFunc, lastFunction) = (module, func, function);
        return function;
    }

    /// <summary>Full collection.</summary>
    public void LuaGC() => Scripts?.Collect();

    /// <summary>Stops the frame driver and drops the state.</summary>
    public void Close()
    {
        if (loop is not null)
        {
            Destroy(loop);
            loop = null;
        }

        IsRunning = false;
        (lastModule, lastFunc, lastFunction) = (null, null, null);
        socketHandler = null;

        bundleSource.Clear();
        lua?.Close();
        lua = null;
    }

    protected override void OnDestroy() => Close();

    /// <summary>Logs a script failure with its file, line and script stack.</summary>
    public static void LogScriptError(string context, ScriptException ex)
    {
        var where = ex.ChunkName is { Length: > 0 } chunk && ex.Line > 0 && !ex.LuaMessage.Contains(':') ? $" ({chunk.TrimStart('@')}:{ex.Line})" : string.Empty;
        Log.Error($"script error in {context}: {ex.LuaMessage}{where}" + (ex.LuaTraceback.Length > 0 ? "\n" + ex.LuaTraceback : string.Empty));
    }

    private void Call(string funcName, object?[]? args, bool rethrow)
    {
        if (Scripts is not { } scripts || string.IsNullOrEmpty(funcName))
        {
            return;
        }

        try
        {
            scripts.CallFunction(funcName, args ?? []);
        }
        catch (ScriptException ex)
        {
            LogScriptError(funcName, ex);
            if (rethrow)
            {
                throw;
            }
        }
    }

    private void InitLuaPath(ScriptHost scripts)
    {
        scripts.ClearSources();

        // Development mode: the author's script folder wins over bundles and the data folder's copies.
        if (LaunchOverrides.DevScriptFolder is { } dev)
        {
            scripts.AddSearchPath(dev);
        }

        // Bundles are read before loose files.
        if (AppConst.LuaBundleMode)
        {
            scripts.AddSource(bundleSource);
        }

        if (AppConst.DebugMode)
        {
            scripts.AddSearchPath(AppConst.FrameworkRoot + "/Lua2");
            scripts.AddSearchPath(AppConst.FrameworkRoot + "/" + AppConst.LuaTempDir.TrimEnd('/'));
        }
        else
        {
            // One runtime and one chunk format on every build: no separate 64-bit script folder.
            scripts.AddSearchPath(Util.DataPath + "lua");
        }
    }

    private void InitLuaBundle()
    {
        foreach (var suffix in FixedBundleSuffixes)
        {
            AddBundle("lua/lua" + suffix + AppConst.ExtName);
        }

        foreach (var name in BindingBundles)
        {
            AddBundle(name + AppConst.ExtName);
        }
    }

    private void AddListedBundles(ScriptHost scripts)
    {
        try
        {
            DoFile(BundleListFile);
        }
        catch (ScriptException)
        {
            return;
        }

        if (scripts.GetGlobal("LuaBundles") is not ScriptTable list)
        {
            Log.Warning($"LuaManager: {BundleListFile} defines no table \"LuaBundles\"");
            return;
        }

        for (var i = 1; i <= list.Length; i++)
        {
            if (list.TryGet<string>(i, out var name) && name is not null)
            {
                AddBundle(name);
            }
        }
    }

    /// <summary>Starts the frame driver without running any script file (tests drive scripts by hand).</summary>
    internal void InitStartForTests()
    {
        IsRunning = true;
        StartLooper();
    }

    private void StartLooper()
    {
        if (loop is null || loop.IsDestroyed)
        {
            loop = SceneObject.AddComponent<LuaLooper>();
            loop.Manager = this;
        }
    }
}
