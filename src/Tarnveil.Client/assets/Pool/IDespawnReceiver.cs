namespace Pool;

/// <summary>
/// A component that resets itself when its object goes back to a pool. Components may instead just
/// have a method named "DeSpwan"; this interface saves the by-name lookup.
/// </summary>
public interface IDespawnReceiver
{
    void DeSpwan();
}
