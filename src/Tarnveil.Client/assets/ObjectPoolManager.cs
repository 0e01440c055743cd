namespace Tarnveil;

/// <summary>Owns the named object pools.</summary>
public class ObjectPoolManager : Manager
{
}
