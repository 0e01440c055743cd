namespace Tarnveil;

/// <summary>One manifest entry: a file by relative name with its digest, size and download pass.</summary>
public class ResFileInfo
{
    public string name = string.Empty;

    /// <summary>MD5 of the file's bytes, 32 lower-case hex digits.</summary>
    public string md5 = string.Empty;

    public int size;

    /// <summary>0 and 1: first pass; 2 and above: second pass.</summary>
    public int priority;

    /// <summary>Download address, set when the entry is queued.</summary>
    public string fileUrl = string.Empty;

    /// <summary>Absolute target path, set when the entry is queued.</summary>
    public string localfile = string.Empty;

    public override string ToString() => $"{name}|{md5}|{size}|{priority}";
}
