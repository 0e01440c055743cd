namespace Tarnveil;

/// <summary>Marks the components registered as managers.</summary>
public interface IManager
{
}
