/*
 * Starts loading the next scene at start, holds back its activation, and releases it from the
 * frame update once the wait is over.
 */
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Launch scene: loads "main" in the background and lets it activate after one second.</summary>
public class FirstScreen : Component
{
    public const string NextScene = "main";

    public AsyncOperation? asyncOp;
    public float lastTime;
    public float waitTime;

    private bool released;

    protected override void OnStart()
    {
        waitTime = 1;
        asyncOp = SceneLoader.LoadAsync(NextScene);
        if (asyncOp is not null)
        {
            asyncOp.AllowActivation = false;
        }

        lastTime = Clock.Time;
        LuaManager.WarmUp();
        WebWarmUp.Start();
    }

    protected override void OnUpdate()
    {
        // Idle when no load was started; with waitTime at 1, the release falls on the first update
        // more than one second after lastTime.
        if (released || asyncOp is null || Clock.Time - lastTime <= waitTime)
        {
            return;
        }

        released = true;
        asyncOp.AllowActivation = true;
    }
}
