namespace Tarnveil.Scripting;

/// <summary>A value that cannot be encoded or text that cannot be decoded; raised as a Lua error or returned by the safe module.</summary>
internal sealed class JsonCodecException : Exception
{
    public JsonCodecException(string message)
        : base(message)
    {
    }
}
