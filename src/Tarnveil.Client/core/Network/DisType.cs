namespace Tarnveil;

/// <summary>Why a connection ended: a failure or a plain close.</summary>
public enum DisType
{
    Exception,
    Disconnect,
}
