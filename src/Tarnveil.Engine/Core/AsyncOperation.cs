namespace Tarnveil.Engine;

/// <summary>
/// Progress of work that finishes over several frames. Producers call <see cref="SetProgress"/>
/// and <see cref="Complete"/> on the main thread; <see cref="Completed"/> is raised there.
/// </summary>
public class AsyncOperation : IRoutineAwaitable
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    public float Progress { get; private set; }

    /// <summary>When false, work that ends in an activation (a scene) holds at 0.9 until set.</summary>
    public bool AllowActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>Raised once when the operation completes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                Invoke(value);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    protected internal void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is not null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                Invoke((Action<AsyncOperation>)h);
            }
        }
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "async operation completion handler");
        }
    }
}
