namespace Tarnveil.Engine;

/// <summary>A bundle loading over frames; <see cref="Bundle"/> is set when done (null if it failed, logged).</summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    private readonly BundleLoadJob job;

    internal BundleLoadRequest(BundleLoadJob job)
    {
        this.job = job;
        AsyncDriver.Start(Step);
    }

    /// <summary>Bytes read per frame; larger bundles take several frames.</summary>
    public static int BytesPerFrame { get; set; } = BundleLoadJob.DefaultBytesPerStep;

    public string Origin => job.Origin;

    public AssetBundle? Bundle => job.Bundle;

    private bool Step()
    {
        var done = job.Advance(BytesPerFrame);
        SetProgress(job.Progress);
        if (done)
        {
            Complete();
        }

        return done;
    }
}
