namespace Tarnveil;

/// <summary>Base of the managers on the host object.</summary>
public class Manager : Base, IManager
{
}
