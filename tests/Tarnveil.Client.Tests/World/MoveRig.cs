using System.Numerics;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.World;

/// <summary>
/// A host with the real script host, a movement proxy that writes each call it gets into "calls",
/// and a navigation mesh of the test's choosing in use.
/// </summary>
public abstract class MoveRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly ShellTestHost shell = new();

    protected MoveRig()
    {
        MainCamera.Reset();
        Graphics.Device = new NullGraphicsDevice();
        WorldComponents.Register();
        _ = new SceneObject("GameManager");
        Scripts = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!.Scripts!;
        Scripts.DoString("""
            calls = {}
            local function p(v) return string.format("(%.1f,%.1f)", v.x, v.z) end
            ActorMoveProxy = {}
            function ActorMoveProxy.MoveTo(id, nextPos, first, n, corners)
              calls[#calls + 1] = string.format("move %d %s n=%d last=%s", id, p(nextPos), n, p(corners[n]))
              starts = (starts or "") .. p(first)
            end
            function ActorMoveProxy.OnStop(id) calls[#calls + 1] = "stop " .. id end
            function ActorMoveProxy.OnDestroy(id, data) calls[#calls + 1] = "destroy " .. id .. " " .. tostring(data) end
            """);
    }

    protected EngineHost Host => shell.Host;

    protected ScriptHost Scripts { get; }

    public virtual void Dispose()
    {
        shell.Dispose();
        MainCamera.Reset();
        NavUtils.layerMask = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>What the proxy was called with, in order.</summary>
    protected List<string> Calls()
    {
        var text = (string)Scripts.DoString("return table.concat(calls, '\\n')")[0]!;
        return text.Length == 0 ? [] : [.. text.Split('\n')];
    }

    protected void ClearCalls() => Scripts.DoString("calls = {}");

    protected NavMesh UseMesh(NavMeshBuilder builder)
    {
        var mesh = builder.Build() ?? throw new InvalidOperationException("the test mesh did not build");
        NavWorld.Of(Host).Add(mesh);
        return mesh;
    }

    /// <summary>A flat square from -<paramref name="half"/> to <paramref name="half"/> at <paramref name="height"/>, in 2-unit cells.</summary>
    protected static NavMeshBuilder Floor(float half = 20, float height = 0, NavMeshBuilder? into = null)
    {
        var b = into ?? new NavMeshBuilder { AgentRadius = 0 };
        for (var z = -half; z < half; z += 2)
        {
            for (var x = -half; x < half; x += 2)
            {
                b.AddTriangle(new(x, height, z), new(x + 2, height, z), new(x + 2, height, z + 2));
                b.AddTriangle(new(x, height, z), new(x + 2, height, z + 2), new(x, height, z + 2));
            }
        }

        return b;
    }

    /// <summary>An idle actor (component and agent disabled, as a template holds them) standing at <paramref name="at"/>.</summary>
    protected static MoveCtrl Actor(Vector3 at, double id = 7, bool isSelf = true, float speed = 4)
    {
        var root = new SceneObject("actor");
        root.Transform.Position = at;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.Acceleration = 100;
        agent.Enabled = false;
        var ctrl = root.AddComponent<MoveCtrl>();
        ctrl.Enabled = false;
        ctrl.objId = id;
        ctrl.isSelf = isSelf;
        return ctrl;
    }

    /// <summary>A camera tagged as the main one, turned by <paramref name="yaw"/> and looking down by <paramref name="pitch"/> degrees.</summary>
    protected static Camera Eye(float yaw, float pitch = 30)
    {
        var o = new SceneObject("eye") { Tag = "MainCamera" };
        o.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        return o.AddComponent<Camera>();
    }

    /// <summary>A flat terrain collider with its top at <paramref name="top"/>.</summary>
    protected static void Terrain(float top = 0, float half = 40)
    {
        var o = new SceneObject("terrain") { Layer = Layers.NameToLayer("terrain") };
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.AddComponent<ColliderBox>().Size = new Vector3(2 * half, 1, 2 * half);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    protected void RunUntil(Func<bool> done, float maxSeconds = 30)
    {
        for (var t = 0f; t < maxSeconds; t += Dt)
        {
            if (done())
            {
                return;
            }

            Host.Step(1, Dt);
        }

        Assert.Fail($"not done within {maxSeconds} s; calls: {string.Join(" | ", Calls())}");
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
