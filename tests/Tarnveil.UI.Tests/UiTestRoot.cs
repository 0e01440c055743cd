/*
 * Gives each test a UiRoot with fixed font metrics, plus helpers for packages, touches and time.
 * The constructor and Dispose both clear packages, factory settings and tweens, which are reached
 * through static calls and would otherwise carry over between tests. Nothing runs by itself: input
 * is handled in Touch, time passes in Frames, and drawing happens when a test calls BuildDrawList.
 */
using System.Numerics;
using System.Text;

namespace Tarnveil.UI.Tests;

/// <summary>A fresh root with fixed metrics and clean toolkit state for one test.</summary>
internal sealed class UiTestRoot : IDisposable
{
    public UiTestRoot(int width = 1280, int height = 720)
    {
        UiPackage.RemoveAllPackages();
        UiObjectFactory.Reset();
        UiTween.KillAll();
        Root = new UiRoot(FixedFontMetrics.Instance, width, height);
    }

    public UiRoot Root { get; }

    public static UiPackage AddPackage(string json, Dictionary<string, byte[]>? files = null)
    {
        // The loader answers null for a file that was not supplied, so tests that never read the
        // atlas bytes can leave files out.
        var pkg = UiPackage.AddPackage("UI/test", Encoding.UTF8.GetBytes(json), p => files is not null && files.TryGetValue(p, out var b) ? b : null);
        Assert.NotNull(pkg);
        return pkg!;
    }

    public void Touch(TouchPhase phase, float x, float y, int id = 0)
    {
        Root.Input.Post(new TouchEvent(phase, id, new Vector2(x, y)));
        // Processing straight after posting means the effects of the touch are visible when this
        // returns.
        Root.ProcessInput();
    }

    public void Tap(float x, float y, int id = 0)
    {
        Touch(TouchPhase.Begin, x, y, id);
        Touch(TouchPhase.End, x, y, id);
    }

    /// <summary>Advances the UI clock in 1/60 s frames.</summary>
    public void Frames(int n, float dt = 1f / 60)
    {
        for (var i = 0; i < n; i++)
        {
            // Only time advances here; posted input is not processed and no draw list is built.
            Root.Advance(dt);
        }
    }

    public void Dispose()
    {
        UiTween.KillAll();
        Root.Dispose();
        UiPackage.RemoveAllPackages();
        UiObjectFactory.Reset();
    }
}
