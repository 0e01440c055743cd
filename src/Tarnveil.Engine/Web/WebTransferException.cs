namespace Tarnveil.Engine;

/// <summary>A transfer failure with a ready, user-readable text.</summary>
public sealed class WebTransferException(string message, WebRequestResult result = WebRequestResult.ConnectionError) : Exception(message)
{
    public WebRequestResult Result { get; } = result;
}
