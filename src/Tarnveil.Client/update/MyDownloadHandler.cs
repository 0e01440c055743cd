using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Streams a download into target + ".temp", resuming from what that file already holds; on
/// completion the temporary file replaces the target. When the server ignores the requested range
/// and sends the whole file (200), the temporary file is started again from zero, so bytes are never
/// appended twice; a partial answer that starts elsewhere is cut to fit, or refused when it would
/// leave a gap. The first answer's validator (entity tag or date) is kept beside the temporary file
/// so a resume asks "If-Range": a file changed on the server meanwhile comes whole, never stitched.
/// A "416" whose total is what the temporary file holds means the file is already complete.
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
    private bool ignoreBody;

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
        Validator = _downedLength > 0 ? ReadValidator() : null;
    }

    /// <summary>Suffix of the file beside the temporary file that names the version it holds.</summary>
    public const string ValidatorSuffix = ".temp.validator";

    /// <summary>The validator of the bytes held, for "If-Range"; null when none is known.</summary>
    public string? Validator { get; private set; }

    private string ValidatorPath => savePath + ValidatorSuffix;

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

        if (!response.IsSuccess)
        {
            ignoreBody = true;
            if (response.StatusCode == 416 && _downedLength > 0)
            {
                HandleUnsatisfiableRange(response.RangeTotal);
            }

            return;
        }

        if (!response.IsPartial || response.RangeStart == 0)
        {
            KeepValidator(response.Validator);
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

    protected override bool ReceivesErrorBodies => true;

    protected override void ReceiveContentLength(long contentLength)
    {
        if (ignoreBody)
        {
            return;
        }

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
        if (ignoreBody)
        {
            return true;
        }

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
        if (!ignoreBody)
        {
            Finish();
        }
    }

    /// <summary>The temporary file becomes the target and the completion callbacks run.</summary>
    private void Finish()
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

        KeepValidator(null);

        foreach (var back in _eventComplete)
        {
            Invoke(() => back(final));
        }
    }

    protected override void OnDispose() => Close();

    /// <summary>Nothing is left to send: whole when the server's total is what is held, otherwise held bytes that no longer fit.</summary>
    private void HandleUnsatisfiableRange(long total)
    {
        if (total == _downedLength)
        {
            Log.Info($"{savePath}: {FileNameTemp} already holds all {total} bytes");
            ReceiveContentLengthOfWhole(total);
            Finish();
            return;
        }

        Log.Error($"{savePath}: {FileNameTemp} holds {_downedLength} bytes but the file has {(total < 0 ? "an unknown size" : total + " bytes")}; it is started again next time");
        Restart(0);
        KeepValidator(null);
    }

    private void ReceiveContentLengthOfWhole(long total)
    {
        _contentLength = (int)total;
        foreach (var back in _eventTotalLength)
        {
            Invoke(() => back(_contentLength));
        }

        foreach (var back in _eventProgress)
        {
            Invoke(() => back(1f));
        }
    }

    private string? ReadValidator()
    {
        try
        {
            return File.Exists(ValidatorPath) && File.ReadAllText(ValidatorPath).Trim() is { Length: > 0 } text ? text : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{ValidatorPath}: {ex.Message}; resuming without a validator");
            return null;
        }
    }

    private void KeepValidator(string? validator)
    {
        Validator = validator;
        try
        {
            if (validator is null)
            {
                File.Delete(ValidatorPath);
            }
            else
            {
                File.WriteAllText(ValidatorPath, validator);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{ValidatorPath}: {ex.Message}");
        }
    }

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
