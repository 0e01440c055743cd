using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Streams a download into target + ".temp", resuming from what that file already holds; on
/// completion the temporary file replaces the target. When the server ignores the requested range
/// and sends the whole file (200), the temporary file is started again from zero, so bytes are never
/// appended twice; a partial answer that starts elsewhere is cut to fit, or refused when it would
/// leave a gap.
/// </summary>
public class MyDownloadHandler : DownloadHandler
{
    public const int BufferSize = 204800;

    private readonly List<Action<int>> _eventTotalLength = [];
    private readonly List<Action<float>> _eventProgress = [];
    private readonly List<Action<string>> _eventComplete = [];
    private FileStream? fs;
    private int _contentLength;
    private int _downedLength;
    private bool refused;

    public MyDownloadHandler(string filePath)
        : base(BufferSize)
    {
        savePath = Path.GetFullPath(filePath);
        _fileName = Path.GetFileName(savePath);
        Directory.CreateDirectory(DirectoryPath);
        // Opened for appending but not in append mode, which could not be cut when a server
        // ignores the range; unbuffered, so what the file holds is what was received.
        fs = new FileStream(savePath + ".temp", FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
        fs.Seek(0, SeekOrigin.End);
        _downedLength = (int)Math.Min(fs.Length, int.MaxValue);
    }

    public string savePath { get; }

    private string _fileName { get; }

    /// <summary>Full file size: bytes held plus bytes still to come.</summary>
    public int ContentLength => _contentLength;

    /// <summary>Bytes held in the temporary file.</summary>
    public int DownedLength => _downedLength;

    public string FileName => _fileName;

    public string FileNameTemp => _fileName + ".temp";

    public string DirectoryPath => Path.GetDirectoryName(savePath)!;

    public void RegisteReceiveTotalLengthBack(Action<int>? back)
    {
        if (back is not null)
        {
            _eventTotalLength.Add(back);
        }
    }

    public void RegisteProgressBack(Action<float>? back)
    {
        if (back is not null)
        {
            _eventProgress.Add(back);
        }
    }

    public void RegisteCompleteBack(Action<string>? back)
    {
        if (back is not null)
        {
            _eventComplete.Add(back);
        }
    }

    /// <summary>Closes the temporary file (a stopped download keeps it for a later resume).</summary>
    public void Close()
    {
        fs?.Dispose();
        fs = null;
    }

    protected override void ReceiveResponse(WebResponseStart response)
    {
        if (fs is null)
        {
            return;
        }

        if (!response.IsPartial)
        {
            if (_downedLength > 0)
            {
                Log.Warning($"{savePath}: the server ignored the range and sends the whole file; starting {FileNameTemp} again");
                Restart(0);
            }

            return;
        }

        if (response.RangeStart < _downedLength)
        {
            Log.Warning($"{savePath}: the server resumes at {response.RangeStart}, not {_downedLength}; {FileNameTemp} is cut to fit");
            Restart(response.RangeStart);
        }
        else if (response.RangeStart > _downedLength)
        {
            Log.Error($"{savePath}: the server resumes at {response.RangeStart} but only {_downedLength} bytes are held; download refused");
            refused = true;
        }
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        var total = contentLength + _downedLength;
        if (total > int.MaxValue)
        {
            Log.Error($"{savePath}: {total} bytes is larger than a download can be; refused");
            refused = true;
            return;
        }

        _contentLength = (int)total;
        foreach (var back in _eventTotalLength)
        {
            Invoke(() => back(_contentLength));
        }
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (refused || fs is null)
        {
            return false;
        }

        if (data.Length == 0)
        {
            Log.Error("没有获取到数据缓存！");
            return false;
        }

        fs.Write(data);
        _downedLength += data.Length;
        var progress = _contentLength > 0 ? (float)_downedLength / _contentLength : 0f;
        foreach (var back in _eventProgress)
        {
            Invoke(() => back(progress));
        }

        return true;
    }

    protected override void CompleteContent()
    {
        var final = DirectoryPath + "/" + _fileName;
        var temp = savePath + ".temp";
        Close();
        if (File.Exists(temp))
        {
            try
            {
                DurableFile.Replace(temp, final);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{final}: could not replace it with the download: {ex.Message}");
                return;
            }
        }
        else
        {
            Log.Error("生成文件失败=>下载的文件不存在！");
        }

        foreach (var back in _eventComplete)
        {
            Invoke(() => back(final));
        }
    }

    protected override void OnDispose() => Close();

    private void Restart(long length)
    {
        fs!.SetLength(length);
        fs.Seek(0, SeekOrigin.End);
        _downedLength = (int)length;
    }

    private static void Invoke(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "MyDownloadHandler callback");
        }
    }
}
