namespace Tarnveil.Engine;

/// <summary>
/// CPU-side description of something the graphics device mirrors on the GPU. The device keeps
/// its own copy keyed by this object and refreshes it when <see cref="Version"/> changes.
/// </summary>
public abstract class GraphicsResource
{
    private static int nextId;

    protected GraphicsResource(string name)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; set; }

    /// <summary>Process-unique id, handy as a dictionary key for devices.</summary>
    public int Id { get; }

    /// <summary>Bumped whenever the content changes so devices know to upload again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    protected void MarkChanged() => Version++;

    /// <summary>Frees the device copy; the object must not be drawn afterwards.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Graphics.Device.Release(this);
        OnReleased();
    }

    protected virtual void OnReleased()
    {
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
