namespace Tarnveil.Engine;

/// <summary>What is known of a response once its headers arrived.</summary>
/// <param name="StatusCode">HTTP status code.</param>
/// <param name="ContentLength">Announced body length, or -1 when not announced.</param>
/// <param name="RangeStart">First byte offset of a partial (206) answer, or -1 for a whole body.</param>
/// <param name="RangeTotal">Full resource length named by "Content-Range", or -1.</param>
/// <param name="Validator">What names this version of the resource for "If-Range": a strong entity tag, else the "Last-Modified" date; null when the server gave neither.</param>
public readonly record struct WebResponseStart(long StatusCode, long ContentLength, long RangeStart, long RangeTotal, string? Validator = null)
{
    public bool IsSuccess => StatusCode is >= 200 and < 300;

    public bool IsPartial => StatusCode == 206 && RangeStart >= 0;
}
