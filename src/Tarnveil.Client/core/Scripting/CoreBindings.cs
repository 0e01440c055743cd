/*
 * Registers the shell's classes with the script host, so that scripts can read settings, call
 * utilities and drive the managers by name. Install runs one binding step per group and then hands
 * the component types to ShellBindings. Constants are collected by reflection, while the other
 * members are listed by hand as small delegates that run when a script uses them. Calls from
 * scripts to named script functions pass through CallByName or the CallFunction bindings and end
 * in LuaManager.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The shell's core classes as scripts see them: settings, names, utilities, framework, managers.</summary>
internal sealed class CoreBindings : IBindingInstaller
{
    public int Order => 100;

    public void Install(ScriptHost host)
    {
        BindConstants(host);
        BindAppConst(host);
        BindUtil(host);
        BindFramework(host);
        BindManagers(host);

        // This list is separate from the member bindings: FirstScreen, StaticRoot and
        // CrashReporter appear here without any members bound in this class, while plain data
        // classes such as Message and TimerInfo are bound but not listed. A new component class
        // therefore has to be considered in both places.
        foreach (var type in new[] { typeof(Base), typeof(Manager), typeof(View), typeof(LuaBehaviour), typeof(LuaManager), typeof(PanelManager), typeof(TimerManager), typeof(GameManager), typeof(Main), typeof(FirstScreen), typeof(StaticRoot), typeof(CrashReporter) })
        {
            ShellBindings.AddComponentType(type);
        }
    }

    /// <summary>
    /// Names and values come straight from the classes' const fields, so adding a const exposes it
    /// to scripts with no edit here, and renaming one changes the name scripts must use without a
    /// compile error to warn of it.
    /// </summary>
    private static void BindConstants(ScriptHost host)
    {
        var names = host.BindStatic("ManagerName", typeof(ManagerName));
        foreach (var (key, value) in Constants(typeof(ManagerName)))
        {
            names.Constant(key, value);
        }

        var notes = host.BindStatic("NotiConst", typeof(NotiConst));
        foreach (var (key, value) in Constants(typeof(NotiConst)))
        {
            notes.Constant(key, value);
        }
    }

    /// <summary>
    /// IsLiteral keeps const fields only, leaving out static readonly and ordinary static fields.
    /// GetRawConstantValue reads the value from metadata without running the class's static
    /// initialiser. The query is lazy, so reflection happens while the caller loops.
    /// </summary>
    private static IEnumerable<(string, object?)> Constants(Type type) =>
        type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (f.Name, f.GetRawConstantValue()));

    /// <summary>
    /// Const members are registered as fixed values, the changeable ones as getter and setter pairs
    /// that reach the live member at each access. The two sets cannot overlap on an assignable
    /// member, because a const cannot be assigned.
    /// </summary>
    private static void BindAppConst(ScriptHost host)
    {
        var c = host.BindStatic("AppConst", typeof(AppConst));
        foreach (var (key, value) in Constants(typeof(AppConst)))
        {
            c.Constant(key, value);
        }

        // A new changeable setting stays invisible to scripts until it is added to this list. The
        // string setters turn null into an empty string, and buildInScenes turns it into an empty
        // collection, so a script clearing a setting does not leave null for C# readers. Numbers
        // and flags are stored as given. FrameworkRoot has a getter only, so this binding offers
        // scripts no way to replace it.
        c.StaticField("DebugMode", () => AppConst.DebugMode, v => AppConst.DebugMode = v)
            .StaticField("UpdateMode", () => AppConst.UpdateMode, v => AppConst.UpdateMode = v)
            .StaticField("LuaByteMode", () => AppConst.LuaByteMode, v => AppConst.LuaByteMode = v)
            .StaticField("LuaBundleMode", () => AppConst.LuaBundleMode, v => AppConst.LuaBundleMode = v)
            .StaticField("UserId", () => AppConst.UserId, v => AppConst.UserId = v ?? string.Empty)
            .StaticField("SocketPort", () => AppConst.SocketPort, v => AppConst.SocketPort = v)
            .StaticField("SocketAddress", () => AppConst.SocketAddress, v => AppConst.SocketAddress = v ?? string.Empty)
            .StaticField("pkgId", () => AppConst.pkgId, v => AppConst.pkgId = v ?? string.Empty)
            .StaticField("plantform", () => AppConst.plantform, v => AppConst.plantform = v ?? string.Empty)
            .StaticField("channel", () => AppConst.channel, v => AppConst.channel = v ?? string.Empty)
            .StaticField("versionCode", () => AppConst.versionCode, v => AppConst.versionCode = v ?? string.Empty)
            .StaticField("bundleVersion", () => AppConst.bundleVersion, v => AppConst.bundleVersion = v ?? string.Empty)
            .StaticField("packageName", () => AppConst.packageName, v => AppConst.packageName = v ?? string.Empty)
            .StaticField("updateUrl", () => AppConst.updateUrl, v => AppConst.updateUrl = v ?? string.Empty)
            .StaticField("versionUrl", () => AppConst.versionUrl, v => AppConst.versionUrl = v ?? string.Empty)
            .StaticField("versionStr", () => AppConst.versionStr, v => AppConst.versionStr = v ?? string.Empty)
            .StaticField("createTime", () => AppConst.createTime, v => AppConst.createTime = v ?? string.Empty)
            .StaticField("marketPackageName", () => AppConst.marketPackageName, v => AppConst.marketPackageName = v ?? string.Empty)
            .StaticField("marketWeburl", () => AppConst.marketWeburl, v => AppConst.marketWeburl = v ?? string.Empty)
            .StaticField("buildInScenes", () => AppConst.buildInScenes, v => AppConst.buildInScenes = v ?? [])
            .StaticField("assetVersion", () => AppConst.assetVersion, v => AppConst.assetVersion = v ?? string.Empty)
            .StaticField("appVersion", () => AppConst.appVersion, v => AppConst.appVersion = v ?? string.Empty)
            .StaticField("scriptVersion", () => AppConst.scriptVersion, v => AppConst.scriptVersion = v ?? string.Empty)
            .StaticField("resVersion", () => AppConst.resVersion, v => AppConst.resVersion = v ?? string.Empty)
            .StaticField("screenWidth", () => AppConst.screenWidth, v => AppConst.screenWidth = v)
            .StaticField("screenHeight", () => AppConst.screenHeight, v => AppConst.screenHeight = v)
            .StaticField("screenDpi", () => AppConst.screenDpi, v => AppConst.screenDpi = v)
            .StaticProperty("FrameworkRoot", () => AppConst.FrameworkRoot);
    }

    private static void BindUtil(ScriptHost host)
    {
        // Float rounds to two decimals after widening to double, since widening exposes binary
        // error: 0.1f becomes about 0.100000001 and is rounded back to 0.1. Random goes through
        // RandomEitherForm, whose size check keeps the int casts in range: (1, 10) takes the
        // integer form and (1, 2.5) the float form. CallMethod and CallMethod2 share CallByName
        // and differ only in how many leading arguments make up the function name, two or one.
        host.BindStatic("Util", typeof(Util))
            .StaticProperty("DataPath", () => Util.DataPath)
            .Function("AppContentPath", Util.AppContentPath)
            .Function<object, int>("Int", Util.Int)
            .Function<object, long>("Long", Util.Long)
            .Function<object, double>("Float", o => Math.Round((double)Util.Float(o), 2))
            .Function<double, double, double>("Random", RandomEitherForm)
            .Function<string, string>("Uid", Util.Uid)
            .Function("GetTime", Util.GetTime)
            .Function<SceneObject?, string, SceneObject?>("Child", Util.Child)
            .Function<SceneObject?, string, SceneObject?>("Peer", Util.Peer)
            .Function<SceneObject?>("ClearChild", Util.ClearChild)
            .Function<string>("Log", Util.Log)
            .Function<string>("LogWarning", Util.LogWarning)
            .Function<string>("LogError", Util.LogError)
            .Function("ClearMemory", Util.ClearMemory)
            .Function("CheckRuntimeFile", Util.CheckRuntimeFile)
            .Function("CheckEnvironment", Util.CheckEnvironment)
            .Variadic("CallMethod", args => CallByName(args, 2))
            .Variadic("CallMethod2", args => CallByName(args, 1));

        // The two callback entries receive the script's function as a typed Action, which may be
        // null.
        host.BindStatic("LuaHelper", typeof(LuaHelper))
            .Function("GetPanelManager", LuaHelper.GetPanelManager)
            .Function("GetResManager", LuaHelper.GetResManager)
            .Function("GetNetManager", LuaHelper.GetNetManager)
            .Function("GetSoundManager", LuaHelper.GetSoundManager)
            .Function<byte[]?, Action<ByteBuffer>?>("OnCallLuaFunc", LuaHelper.OnCallLuaFunc)
            .Function<string?, Action<string>?>("OnJsonCallFunc", LuaHelper.OnJsonCallFunc);

        // Report is bound in two forms; the shorter one fills in the third argument itself, so
        // scripts may leave it out.
        host.BindStatic("CrashReport", typeof(CrashReport))
            .Function<string, string, string>("Report", CrashReport.Report)
            .Function<string, string>("Report", (tag, message) => CrashReport.Report(tag, message, string.Empty))
            .StaticProperty("FilePath", () => CrashReport.FilePath);
    }

    // Lua has one number type: two whole numbers take the integer form [min, max), others the float form.
    private static double RandomEitherForm(double min, double max) =>
        double.IsInteger(min) && double.IsInteger(max) && Math.Abs(min) <= int.MaxValue && Math.Abs(max) <= int.MaxValue
            ? Util.Random((int)min, (int)max)
            : Util.Random((float)min, (float)max);

    // Util.CallMethod(module, func, ...) and Util.CallMethod2(name, ...) from the scripts.
    private static object? CallByName(object?[] args, int nameParts)
    {
        // The length test comes first so that the indexing after it stays in bounds. The type
        // patterns also reject null, so CallMethod("Network") fails on length and
        // CallMethod("Network", nil) fails on type, both with the message below instead of a cast
        // error.
        if (args.Length < nameParts || args[0] is not string first || (nameParts == 2 && args[1] is not string))
        {
            throw new ArgumentException(nameParts == 2 ? "CallMethod(module, func, ...) needs two names" : "CallMethod2(name, ...) needs a name");
        }

        var name = nameParts == 2 ? DottedNames.Of(first, (string)args[1]!) : first;
        // Only the arguments after the name are passed on: CallMethod("Network", "Start", 5) and
        // CallMethod2("Boot", 5) both leave [5], and a call with just its name leaves an empty
        // array.
        var rest = args.Length == nameParts ? [] : args[nameParts..];
        // If no LuaManager is registered under that name the call is dropped without an error. The
        // called function's result is not handed back either; the script gets null in both cases.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction(name, rest);
        return null;
    }

    private static void BindFramework(ScriptHost host)
    {
        // GetManager asks for type object, so the name alone selects the manager and no type
        // filter applies. SendMessageCommand has a form with a body and one without.
        host.Bind<Facade>("Facade")
            .Method<string>("SendMessageCommand", (f, name) => f.SendMessageCommand(name))
            .Method<string, object?>("SendMessageCommand", (f, name, body) => f.SendMessageCommand(name, body))
            .Method<string, bool>("HasCommand", (f, name) => f.HasCommand(name))
            .Method<string>("RemoveManager", (f, name) => f.RemoveManager(name))
            .Method<string, object?>("GetManager", (f, name) => f.GetManager<object>(name))
            .Property("AppGameManager", f => f.AppGameManager);
        host.Bind<AppFacade>("AppFacade")
            .StaticProperty("Instance", () => AppFacade.Instance);

        // The manager properties have getters only, so scripts can use a manager through them but
        // not swap it for another.
        host.Bind<Base>("Base")
            .Property("facade", b => b.facade)
            .Property("LuaManager", b => b.LuaManager)
            .Property("ResManager", b => b.ResManager)
            .Property("NetManager", b => b.NetManager)
            .Property("SoundManager", b => b.SoundManager)
            .Property("TimerManager", b => b.TimerManager)
            .Property("ThreadManager", b => b.ThreadManager)
            .Property("ObjPoolManager", b => b.ObjPoolManager)
            .Property("DownloadManager", b => b.DownloadManager)
            .Method<IView, List<string>?>("RegisterMessage", (b, v, m) => b.RegisterMessage(v, m))
            .Method<IView, List<string>?>("RemoveMessage", (b, v, m) => b.RemoveMessage(v, m));
        // Bound with no members of its own here, which still makes the type known to the host.
        host.Bind<Manager>("Manager");
        host.Bind<View>("View")
            .Method<IMessage>("OnMessage", (v, m) => v.OnMessage(m));

        // One to three constructor arguments are accepted. Name has no setter here, so scripts set
        // it only at construction, while Body and Type can be changed later.
        host.Bind<Message>("Message")
            .Constructor<string>(name => new Message(name))
            .Constructor<string, object?>((name, body) => new Message(name, body))
            .Constructor<string, object?, string?>((name, body, type) => new Message(name, body, type))
            .Property("Name", m => m.Name)
            .Property("Body", m => m.Body, (m, v) => m.Body = v)
            .Property("Type", m => m.Type, (m, v) => m.Type = v)
            .Method("ToString", m => m.ToString());
        host.Bind<NotiData>("NotiData")
            .Constructor<string, object?>((name, param) => new NotiData(name, param))
            .Field("evName", d => d.evName, (d, v) => d.evName = v)
            .Field("evParam", d => d.evParam, (d, v) => d.evParam = v);

        // A null assigned to data is stored as an empty string.
        host.Bind<LuaBehaviour>("LuaBehaviour")
            .Field("data", b => b.data, (b, v) => b.data = v ?? string.Empty)
            .Method<SceneObject?, Action<SceneObject>?>("AddClick", (b, go, fn) => b.AddClick(go, fn))
            .Method<SceneObject?>("RemoveClick", (b, go) => b.RemoveClick(go))
            .Method("ClearClick", b => b.ClearClick())
            .Method("OnClick", b => b.OnClick())
            .Method<SceneObject>("OnClickEvent", (b, go) => b.OnClickEvent(go))
            .Method<SceneObject?, bool>("Click", (b, go) => b.Click(go));
    }

    private static void BindManagers(ScriptHost host)
    {
        // CallFunction has fixed forms for a name with zero to three arguments, and a variadic
        // form that takes any count. A change to how script functions are called has to be made in
        // all of them.
        host.Bind<LuaManager>("LuaManager")
            .Method("InitStart", m => m.InitStart())
            .Method<string>("DoFile", (m, file) => m.DoFile(file))
            .Method<string>("AddBundle", (m, name) => m.AddBundle(name))
            .Method<string>("CallFunction", (m, name) => m.CallFunction(name))
            .Method<string, object?>("CallFunction", (m, name, a) => m.CallFunction(name, a))
            .Method<string, object?, object?>("CallFunction", (m, name, a, b) => m.CallFunction(name, a, b))
            .Method<string, object?, object?, object?>("CallFunction", (m, name, a, b, c) => m.CallFunction(name, a, b, c))
            .MethodVariadic("CallFunction", (m, args) =>
            {
                // The name is checked before the slice is taken, so an empty call throws the
                // ArgumentException and never reaches args[1..]. With the name alone the slice is
                // an empty array; with a name and four values it holds those four.
                m.CallFunction(args.Length > 0 && args[0] is string name ? name : throw new ArgumentException("CallFunction(name, ...) needs a function name"), args[1..]);
                return null;
            })
            .Method("LuaGC", m => m.LuaGC())
            .Method("Close", m => m.Close());

        // The callback runs inside CreatePanel, before it returns. It is not called when the panel
        // already exists or its template cannot be instantiated, so scripts must not rely on it to
        // learn that a panel is open.
        host.Bind<PanelManager>("PanelManager")
            .Property("Parent", m => m.Parent)
            .Method<string>("CreatePanel", (m, name) => m.CreatePanel(name))
            .Method<string, Action<SceneObject>?>("CreatePanel", (m, name, fn) => m.CreatePanel(name, fn))
            .Method<string>("ClosePanel", (m, name) => m.ClosePanel(name));

        // The target may be null at construction. Scripts can write these fields directly, and
        // only className guards against null.
        host.Bind<TimerInfo>("TimerInfo")
            .Constructor<string, EngineObject?>((name, target) => new TimerInfo(name, target))
            .Field("tick", t => t.tick, (t, v) => t.tick = v)
            .Field("stop", t => t.stop, (t, v) => t.stop = v)
            .Field("delete", t => t.delete, (t, v) => t.delete = v)
            .Field("target", t => t.target, (t, v) => t.target = v)
            .Field("className", t => t.className, (t, v) => t.className = v ?? string.Empty);

        // The four event calls take a TimerInfo, which scripts create through the constructor
        // bound above.
        host.Bind<TimerManager>("TimerManager")
            .Property("Interval", m => m.Interval, (m, v) => m.Interval = v)
            .Method<float>("StartTimer", (m, v) => m.StartTimer(v))
            .Method("StopTimer", m => m.StopTimer())
            .Method<TimerInfo>("AddTimerEvent", (m, i) => m.AddTimerEvent(i))
            .Method<TimerInfo>("RemoveTimerEvent", (m, i) => m.RemoveTimerEvent(i))
            .Method<TimerInfo>("StopTimerEvent", (m, i) => m.StopTimerEvent(i))
            .Method<TimerInfo>("ResumeTimerEvent", (m, i) => m.ResumeTimerEvent(i));

        // The three static members can only be read from scripts; the two flags below them can
        // also be written.
        host.Bind<GameManager>("GameManager")
            .StaticField("initialize", () => GameManager.initialize)
            .StaticField("mUnit", () => GameManager.mUnit)
            .StaticField("kUnit", () => GameManager.kUnit)
            .Field("isAll", m => m.isAll, (m, v) => m.isAll = v)
            .Field("isShowExtractProcess", m => m.isShowExtractProcess, (m, v) => m.isShowExtractProcess = v)
            .Method("Init", m => m.Init())
            .Method("CheckExtractResource", m => m.CheckExtractResource())
            .Method("OnResourceInited", m => m.OnResourceInited());

        // Scripts reach the running instance through inst, which has no setter. Writing a design
        // or scale field only stores the number in that field; setDesignContentScale is a separate
        // call.
        host.Bind<Main>("Main")
            .StaticProperty("inst", () => Main.inst)
            .Field("designWidth", m => m.designWidth, (m, v) => m.designWidth = v)
            .Field("designHeight", m => m.designHeight, (m, v) => m.designHeight = v)
            .Field("scaleWidth", m => m.scaleWidth, (m, v) => m.scaleWidth = v)
            .Field("scaleHeight", m => m.scaleHeight, (m, v) => m.scaleHeight = v)
            .Method("setDesignContentScale", m => m.setDesignContentScale())
            .Method<float>("SetApplicationBrightnessTo", (m, v) => m.SetApplicationBrightnessTo(v));
    }
}
