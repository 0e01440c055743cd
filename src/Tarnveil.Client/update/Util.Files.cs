using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Tarnveil.Engine;

namespace Tarnveil;

public static partial class Util
{
    private const int HashBufferSize = 1 << 20;

    /// <summary>The network is reachable.</summary>
    public static bool NetAvailable => NetworkState.Current != NetworkReach.NotReachable;

    /// <summary>The network is reachable through a local-area network (not metered mobile data).</summary>
    public static bool IsWifi => NetworkState.Current == NetworkReach.LocalAreaNetwork;

    /// <summary>MD5 of the whole file, 32 lower-case hex digits.</summary>
    /// <exception cref="Exception">"md5file() fail, error:" + the cause, when the file cannot be read.</exception>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
            try
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                int read;
                while ((read = stream.Read(buffer, 0, HashBufferSize)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                }

                return Convert.ToHexStringLower(hash.GetHashAndReset());
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception ex)
        {
            throw new Exception("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>MD5 of a text's UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    /// <summary>Is the file present with this digest. A file is hashed at most once: the digest is cached by path.</summary>
    public static bool CheckFileMd5(string file, string md5)
    {
        if (!File.Exists(file))
        {
            StoredSettings.DeleteKey(file);
            return false;
        }

        return CheckExistingFileMd5(file, md5);
    }

    /// <summary>
    /// <see cref="CheckFileMd5"/> for a manifest entry: a file whose length is not the entry's size
    /// cannot hold it, whatever digest is cached (a damaged or cut file), so the cache is dropped and
    /// the file hashed again. One stat; no hashing while the size agrees.
    /// </summary>
    internal static bool CheckFileMd5(string file, string md5, long size)
    {
        if (!File.Exists(file))
        {
            StoredSettings.DeleteKey(file);
            return false;
        }

        return CheckExistingFileMd5(file, md5, size);
    }

    /// <summary><see cref="CheckFileMd5(string, string, long)"/> for a file the caller just saw on disk.</summary>
    internal static bool CheckExistingFileMd5(string file, string md5, long size)
    {
        var length = new FileInfo(file).Length;
        // Said nowhere: on every update most such files are simply an older version's, not damaged.
        if (size >= 0 && length != size && StoredSettings.HasKey(file))
        {
            StoredSettings.DeleteKey(file);
        }

        return CheckExistingFileMd5(file, md5);
    }

    /// <summary><see cref="CheckFileMd5"/> for a file the caller just saw on disk.</summary>
    internal static bool CheckExistingFileMd5(string file, string md5)
    {
        // One lookup: a cached digest is never the empty text.
        var digest = StoredSettings.GetString(file, string.Empty);
        if (digest.Length == 0)
        {
            digest = md5file(file);
            StoredSettings.SetString(file, digest);
        }

        if (digest == md5)
        {
            return true;
        }

        StoredSettings.DeleteKey(file);
        return false;
    }

    /// <summary>Records the digest of a file that was just written; false (and the key dropped) when an older digest was cached.</summary>
    public static bool CacheFileMd5(string file, string md5)
    {
        if (!File.Exists(file))
        {
            StoredSettings.DeleteKey(file);
            return false;
        }

        string digest;
        if (StoredSettings.HasKey(file))
        {
            digest = StoredSettings.GetString(file);
        }
        else
        {
            StoredSettings.SetString(file, md5);
            digest = md5;
        }

        if (digest == md5)
        {
            return true;
        }

        StoredSettings.DeleteKey(file);
        return false;
    }

    /// <summary>The file's whole text (UTF-8).</summary>
    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>A file address of the packaged resource directory for scripts.</summary>
    public static string GetRelativePath() => "file://" + AppPaths.ApplicationDataPath + "/" + AppConst.AssetDir + "/";
}
