using System.Collections;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Sits in the loading scene: loads the bundle of <see cref="sceneName"/> with its dependencies,
/// loads the scene in the background with activation held, reports progress to the scripts
/// ("OnSceneProgress") every frame, and lets the scene in once it is loaded and 1.1 × <see cref="fadeTime"/>
/// seconds have passed.
/// </summary>
public class SceneLoading : Component
{
    public const string ProgressFunction = "OnSceneProgress";

    /// <summary>Share of the progress bar for the bundle phase; the scene phase starts from there.</summary>
    private const float BundleShare = 0.4f;
    private const float SceneShare = 0.6f;
    private const float HoldAt = 1.1f;

    public static string sceneName = string.Empty;
    public static float fadeTime = 1f;

    public AssetBundle? ab;
    public AsyncOperation? asyncOp;
    public BundleLoadRequest? abRequest;
    public float startTime;

    private ResourceManager? m_resMgr;

    public ResourceManager? resMgr => m_resMgr ??= AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    protected override void OnStart()
    {
        startTime = Clock.Time;
        StartRoutine(Load());
    }

    protected override void OnUpdate()
    {
        if (abRequest is not null)
        {
            Report(abRequest.Progress * BundleShare);
        }

        if (asyncOp is null)
        {
            return;
        }

        abRequest = null;
        var t = Math.Clamp((Clock.Time - startTime) / Math.Max(fadeTime, 0.01f), 0f, HoldAt);
        var p = (t * (asyncOp.Progress * SceneShare)) + BundleShare;
        Report(p);
        if (t >= HoldAt && asyncOp.Progress >= 0.9f)
        {
            Report(p);
            asyncOp.AllowActivation = true;
            asyncOp = null;
        }
    }

    protected override void OnDestroy() => UnloadBundle();

    private IEnumerator Load()
    {
        var name = sceneName;
        if (!AppConst.DebugMode)
        {
            var relative = FindBundle(name);
            if (relative is not null)
            {
                resMgr?.LoadDependencies(relative);
                var request = AssetBundle.LoadFromFileAsync(Util.DataPath + relative);
                abRequest = request;
                yield return request;
                ab = request.Bundle;
                abRequest = null;
            }
        }

        yield return WaitEndOfFrame.Instance;
        var op = SceneLoader.LoadAsync(name);
        if (op is null)
        {
            if (ab is not null)
            {
                Log.Warning($"SceneLoading: the bundle '{ab.Origin}' holds no scene '{name}'");
            }

            yield break;
        }

        op.AllowActivation = false;
        asyncOp = op;
        yield return op;
        UnloadBundle();
    }

    /// <summary>The scene bundle relative to the data directory: the first pack before the second; null when neither has it.</summary>
    private static string? FindBundle(string name)
    {
        foreach (var folder in new[] { "1/sen/", "2/sen/" })
        {
            var relative = folder + name + AppConst.ExtName;
            if (!ScriptPath.IsSafeRelative(relative))
            {
                Log.Warning($"SceneLoading: scene name \"{name}\" leaves the data directory; no bundle is read");
                return null;
            }

            if (File.Exists(Util.DataPath + relative))
            {
                return relative;
            }
        }

        return null;
    }

    private void Report(float progress)
    {
        try
        {
            Util.CallMethod2(ProgressFunction, sceneName, progress);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"SceneLoading: {ProgressFunction}");
        }
    }

    private void UnloadBundle()
    {
        ab?.Unload(false);
        ab = null;
    }
}
