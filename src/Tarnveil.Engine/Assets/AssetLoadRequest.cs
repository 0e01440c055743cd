namespace Tarnveil.Engine;

/// <summary>An asset decoded on a later frame; <see cref="Asset"/> is set when done (null if not found or not decodable).</summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    private readonly Func<object?> load;

    internal AssetLoadRequest(Func<object?> load)
    {
        this.load = load;
        AsyncDriver.Start(Step);
    }

    public object? Asset { get; private set; }

    private bool Step()
    {
        try
        {
            Asset = load();
        }
        finally
        {
            Complete();
        }

        return true;
    }
}
