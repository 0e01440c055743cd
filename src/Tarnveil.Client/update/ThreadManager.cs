namespace Tarnveil;

/// <summary>The worker thread for extraction and download events.</summary>
public class ThreadManager : Manager
{
}
