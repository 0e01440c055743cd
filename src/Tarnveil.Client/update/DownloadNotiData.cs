namespace Tarnveil;

/// <summary>A pending progress or completion report of the download queue, delivered on the main thread.</summary>
public class DownloadNotiData
{
    public bool isSucc;
    public int totalSize;
    public int completedSize;
    public int totalNum;
    public int completedNum;
    public int currBytesReceived;
}
