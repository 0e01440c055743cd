namespace Tarnveil.Engine;

/// <summary>
/// Where a component is in its life. Every hook runs on the main thread, inside a frame or inside
/// the call that attaches, enables, activates or destroys; a hook that throws is logged and the
/// stage still moves on.
/// </summary>
public enum LifecycleStage
{
    /// <summary>Attached to an object not active in the hierarchy; no hook has run yet.</summary>
    Attached,

    /// <summary>
    /// <c>OnCreate</c> has run (once, the first time the object was active), but the component
    /// has never started and is not live: it is disabled or its object is inactive.
    /// </summary>
    Created,

    /// <summary>
    /// Live (<c>OnEnable</c> has run) and waiting for <c>OnStart</c>, which runs at the next start
    /// pass: before the frame's fixed steps, or right after them for components they created.
    /// </summary>
    StartQueued,

    /// <summary>Live and started: the per-frame steps the component overrides run every frame.</summary>
    Running,

    /// <summary>Started once, now not live (disabled or its object inactive); <c>OnStart</c> never runs again.</summary>
    Sleeping,

    /// <summary><c>OnDestroy</c> has run (if <c>OnCreate</c> had); nothing else ever runs.</summary>
    Destroyed,
}
