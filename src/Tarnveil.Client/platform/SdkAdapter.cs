using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The publishing SDK doorways share this: one instance, the activity fetched on the first frame on a
/// phone platform, platform messages handed unread to "Game.OnSdkMsg", and guarded calls by method name.
/// </summary>
public abstract class SdkAdapter<T> : PlatformSingleton<T>, IMessageReceiver
    where T : SdkAdapter<T>
{
    public const string SdkMessageFunction = "Game.OnSdkMsg";
    public const string QuitFunction = "Game.OnQuit";

    /// <summary>The game's activity; empty before the first frame and off a phone platform.</summary>
    public IPlatformActivity? activity;

    public static T? inst => Live;

    /// <summary>False for adapters that never talk to an activity.</summary>
    protected virtual bool UsesActivity => true;

    /// <summary>True for adapters that tell the scripts about the coming quit.</summary>
    protected virtual bool RaisesQuit => false;

    protected override void OnBecameInstance()
    {
        if (RaisesQuit)
        {
            Application.Quitting += OnApplicationQuit;
        }
    }

    protected override void OnStart()
    {
        if (UsesActivity && PlatformBridge.IsPresent && ReferenceEquals(Live, this))
        {
            activity = PlatformBridge.CurrentActivity();
        }
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= OnApplicationQuit;
        base.OnDestroy();
    }

    /// <summary>Addressed by the platform side with one text; passed on unchanged.</summary>
    public void OnSdkMessage(string message) => Util.CallMethod2(SdkMessageFunction, message);

    bool IMessageReceiver.ReceiveMessage(string method, object? argument)
    {
        if (method != nameof(OnSdkMessage))
        {
            return false;
        }

        OnSdkMessage(argument as string ?? argument?.ToString() ?? string.Empty);
        return true;
    }

    private void OnApplicationQuit() => Util.CallMethod2(QuitFunction);

    /// <summary>A void call; failures go to crash reporting under the tag (unless the tag is null: then they reach the caller).</summary>
    protected void Call(string method, string? tag, params object?[] args)
    {
        if (activity is not { } a)
        {
            return;
        }

        if (tag is null)
        {
            a.Call(method, args);
            return;
        }

        try
        {
            a.Call(method, args);
        }
        catch (Exception ex)
        {
            PlatformBridge.ReportFailure(tag, ex);
        }
    }

    /// <summary>A call with an answer; the fallback when there is no activity or the call fails.</summary>
    protected TResult Ask<TResult>(string method, string? tag, TResult fallback, params object?[] args)
    {
        if (activity is not { } a)
        {
            return fallback;
        }

        if (tag is null)
        {
            return PlatformBridge.Convert<TResult>(a.Call(method, args), method);
        }

        try
        {
            return PlatformBridge.Convert<TResult>(a.Call(method, args), method);
        }
        catch (Exception ex)
        {
            PlatformBridge.ReportFailure(tag, ex);
            return fallback;
        }
    }
}
