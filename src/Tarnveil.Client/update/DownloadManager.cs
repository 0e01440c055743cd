namespace Tarnveil;

/// <summary>Downloads lists of manifest entries one file at a time.</summary>
public class DownloadManager : Manager
{
}
