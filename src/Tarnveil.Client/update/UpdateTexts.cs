using System.Globalization;

namespace Tarnveil;

/// <summary>The player-facing texts and numbers of extraction and update.</summary>
public static class UpdateTexts
{
    public const string Extracting = "Đang tải file data (Không tốn lưu lượng)";
    public const string ExtractDone = "Tải hoàn thành";
    public const string CheckingVersion = "Kiểm tra phiên bản file data…";
    public const string CheckingFiles = "Kiểm tra file data";
    public const string Downloading = "Tải file data";
    public const string UpdateDone = "Update hoàn thành!!";
    public const string DownloadFailed = "Đang tải data!";
    public const string ProgressPrefix = "Đang tải data";

    public const string NetworkTitle = "Nhắc nhở";
    public const string NetworkText = "Mạng lỗi, kiểm tra lại mạng!";
    public const string Retry = "Thử lại";
    public const string Quit = "Thoát";

    public const string UpdateTitle = "Update";
    public const string UpdateAsk = "Game có nội dung mới ({0}M), update không!";
    public const string Confirm = "Xác nhận";
    public const string Cancel = "Hủy";

    /// <summary>Updates of this many bytes or more over mobile data ask first (12 MiB).</summary>
    public const long AskThreshold = 12582912;

    /// <summary>"Đang tải data" + loaded/total in M, K or bytes, one decimal rounded half to even.</summary>
    public static string Progress(int loadedSize, int totalSize)
    {
        if (totalSize > GameManager.mUnit)
        {
            return ProgressPrefix + Short(loadedSize / GameManager.mUnit) + "M/" + Short(totalSize / GameManager.mUnit) + "M";
        }

        if (totalSize > GameManager.kUnit)
        {
            return ProgressPrefix + Short(loadedSize / GameManager.kUnit) + "K/" + Short(totalSize / GameManager.kUnit) + "K";
        }

        return ProgressPrefix + loadedSize.ToString(CultureInfo.InvariantCulture) + "/" + totalSize.ToString(CultureInfo.InvariantCulture) + "Byte";
    }

    /// <summary>The dialog text for an update of <paramref name="bytes"/> bytes, in MiB with two decimals.</summary>
    public static string Ask(long bytes) => string.Format(CultureInfo.InvariantCulture, UpdateAsk, (bytes / GameManager.mUnit).ToString("F2", CultureInfo.InvariantCulture));

    /// <summary>The cache-busting stamp: local time as yyyy MM dd hh(12) mm ss.</summary>
    public static string Stamp(DateTime now) => now.ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture);

    private static string Short(double value) => Math.Round(value, 1, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
}
