using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tarnveil.Engine;

/// <summary>
/// What the shell knows about the machine. The graphics fields are filled by the window backend;
/// the device identifier is a hash of the machine id, never the id itself.
/// </summary>
public static class SystemInfo
{
    private static string? deviceId;

    static SystemInfo() => Reset();

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Total memory in megabytes as the runtime sees it.</summary>
    public static int SystemMemorySize
    {
        get
        {
            var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes > 0 ? (int)(bytes / (1024 * 1024)) : 0;
        }
    }

    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    public static int ProcessorCount => Environment.ProcessorCount;

    public static string GraphicsDeviceName { get; set; } = string.Empty;

    public static string GraphicsDeviceType { get; set; } = string.Empty;

    public static string GraphicsDeviceVersion { get; set; } = string.Empty;

    public static string GraphicsDeviceVendor { get; set; } = string.Empty;

    public static int GraphicsDeviceId { get; set; }

    public static int GraphicsDeviceVendorId { get; set; }

    /// <summary>Graphics memory in megabytes (0 when the driver does not say).</summary>
    public static int GraphicsMemorySize { get; set; }

    public static string DeviceModel => $"{RuntimeInformation.OSArchitecture} desktop";

    public static string DeviceName => Environment.MachineName;

    public static string DeviceType => "Desktop";

    /// <summary>Stable per machine: a hash of the machine id (or of host and user names when there is none).</summary>
    public static string DeviceUniqueIdentifier => deviceId ??= HashIdentity(ReadMachineId() ?? Environment.MachineName + "/" + Environment.UserName);

    /// <summary>Hashes an identifying text into 32 hex digits; the text itself cannot be read back.</summary>
    public static string HashIdentity(string raw) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("tarnveil-device:" + raw)))[..32];

    /// <summary>Back to the start-up values (tests).</summary>
    public static void Reset()
    {
        GraphicsDeviceName = "Null Device";
        GraphicsDeviceType = "Null";
        GraphicsDeviceVersion = string.Empty;
        GraphicsDeviceVendor = string.Empty;
        GraphicsDeviceId = 0;
        GraphicsDeviceVendorId = 0;
        GraphicsMemorySize = 0;
    }

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } id)
                {
                    return id;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"machine id not readable from {path}: {ex.Message}");
            }
        }

        return null;
    }
}
