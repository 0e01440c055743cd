/*
 * Holds the options of one JSON module instance. The functions made by JsonModule.Create write
 * them and encode and decode read them when called, so a change applies from the next call.
 */
namespace Tarnveil.Scripting;

/// <summary>Per-module-instance options scripts may change through the configuration functions.</summary>
internal sealed class JsonSettings
{
    public bool EmptyTableAsObject { get; set; } = true;

    public bool ConvertSparseArrays { get; set; }

    public int SparseRatio { get; set; } = 2;

    public int SparseSafe { get; set; } = 10;

    public int EncodeMaxDepth { get; set; } = 1000;

    public int DecodeMaxDepth { get; set; } = 1000;

    public int NumberPrecision { get; set; } = 14;

    public bool DecodeArrayWithArrayMetatable { get; set; }
}
