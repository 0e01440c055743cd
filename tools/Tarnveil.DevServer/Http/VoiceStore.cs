/*
 * Takes voice recordings over HTTP, keeps them as files under Root and serves them back. Map ties
 * Upload and Serve to their routes; Upload reads the multipart form part by part, checks it,
 * writes the file and answers JSON, while a failed check ends in its local Refuse and a return.
 * Accepted and refused uploads alike become VoiceUpload records in a shared queue, which Uploads
 * copies out. The names Upload makes and the pattern IsStoredName accepts must stay in step, or
 * stored files would answer 404.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Tarnveil.DevServer;

/// <summary>
/// The voice-message server: "/upload.php" takes a multipart form with the recording ("audio") and the
/// player's identity fields, checks it, stores the file under a random name and answers with its
/// download address in a small JSON body; "/voice/{name}" serves stored files.
/// </summary>
public sealed class VoiceStore
{
    public const string UploadPath = "/upload.php";
    public const string FilesPrefix = "/voice/";
    public const string AudioPart = "audio";

    /// <summary>The identity fields every upload carries, in the order the client sends them.</summary>
    public static readonly string[] IdentityFields = ["uid", "plantform", "appversion", "logintime", "token"];

    /// <summary>
    /// Requests can run at the same time, so the log is a concurrent queue; an entry joins once the
    /// outcome of its request is known.
    /// </summary>
    private readonly ConcurrentQueue<VoiceUpload> uploads = new();
    private readonly bool logRequests;

    public VoiceStore(string root, int maxBytes, bool logRequests)
    {
        // Made absolute once, so a later change of working directory does not move the store, and
        // Serve hands Results.File a rooted path, which it treats as a physical file.
        Root = Path.GetFullPath(root);
        MaxBytes = maxBytes;
        this.logRequests = logRequests;
    }

    public string Root { get; }

    /// <summary>Largest recording accepted (ten seconds of 8 kHz 16-bit mono is 160,044 bytes).</summary>
    public int MaxBytes { get; }

    /// <summary>Every upload request, refused ones included, in arrival order.</summary>
    public IReadOnlyList<VoiceUpload> Uploads => [.. uploads];

    public void Map(WebApplication web)
    {
        web.MapPost(UploadPath, Upload);
        web.MapGet(FilesPrefix + "{name}", Serve);
    }

    private async Task Upload(HttpContext context)
    {
        var parts = new List<string>();
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[]? audio = null;
        string? audioName = null;
        string? audioType = null;

        // Captures the locals of Upload, so the record shows whatever had been read when the check
        // failed. Callers must return right after it, since the response is already written.
        async Task Refuse(int status, string reason)
        {
            uploads.Enqueue(new VoiceUpload(parts, fields, audioName, audioType, audio?.Length ?? 0, null, status, reason));
            if (logRequests)
            {
                Console.WriteLine($"http POST {UploadPath} -> {status} ({reason})");
            }

            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(JsonSerializer.Serialize(new { code = status, error = reason })).ConfigureAwait(false);
        }

        var request = context.Request;
        // The boundary may arrive quoted and is needed to split the body, so a missing or empty
        // one is refused together with a wrong media type.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 } boundary)
        {
            await Refuse(400, "expected a multipart/form-data body").ConfigureAwait(false);
            return;
        }

        // The fields are small; the whole form may hold the largest recording and a little more.
        var formLimit = MaxBytes + 64 * 1024;
        // Refuses by the announced length before reading the body. Without a Content-Length the
        // comparison with null is false, and the reader's own limit below applies to each part.
        if (request.ContentLength > formLimit)
        {
            await Refuse(413, $"the form is larger than {formLimit} bytes").ConfigureAwait(false);
            return;
        }

        try
        {
            var reader = new MultipartReader(boundary, request.Body) { BodyLengthLimit = formLimit, HeadersCountLimit = 8 };
            while (await reader.ReadNextSectionAsync(context.RequestAborted).ConfigureAwait(false) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || HeaderUtilities.RemoveQuotes(disposition.Name).Value is not { Length: > 0 } name)
                {
                    await Refuse(400, "a form part has no name").ConfigureAwait(false);
                    return;
                }

                // Recorded before the body is read, so a part that fails halfway still shows up in
                // the log; repeated names are listed each time.
                parts.Add(name);
                using var body = new MemoryStream();
                await section.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
                if (name == AudioPart)
                {
                    audio = body.ToArray();
                    audioName = HeaderUtilities.RemoveQuotes(disposition.FileName).Value;
                    audioType = section.ContentType;
                }
                else
                {
                    // GetBuffer returns the whole backing array, which can be longer than the
                    // data, so the decode is bounded by Length. A repeated field keeps its last
                    // value.
                    fields[name] = Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
                }
            }
        }
        catch (InvalidDataException ex)
        {
            // The reader throws the same exception type for a broken limit and for a malformed
            // body, so the message text chooses between 413 and 400.
            var tooBig = ex.Message.Contains("limit", StringComparison.OrdinalIgnoreCase);
            await Refuse(tooBig ? 413 : 400, tooBig ? $"the form is larger than {formLimit} bytes" : "the form is not well formed: " + ex.Message).ConfigureAwait(false);
            return;
        }
        catch (IOException ex)
        {
            await Refuse(400, "the form was cut short: " + ex.Message).ConfigureAwait(false);
            return;
        }

        if (audio is null)
        {
            await Refuse(400, "missing field: audio").ConfigureAwait(false);
            return;
        }

        // The form limit leaves 64 KiB of room above MaxBytes, so a recording can pass the reader
        // and still be too large by itself.
        if (audio.Length > MaxBytes)
        {
            await Refuse(413, $"the recording is larger than {MaxBytes} bytes").ConfigureAwait(false);
            return;
        }

        // Must come before Seconds, which reads header offsets that only the 44-byte minimum in
        // IsWav guarantees.
        if (!IsWav(audio))
        {
            await Refuse(415, "the recording is not a 16-bit PCM WAV file").ConfigureAwait(false);
            return;
        }

        // An empty value counts as missing, and the first gap in the order of IdentityFields is
        // the one reported. Passing this loop also makes the fields["uid"] lookup below succeed.
        foreach (var field in IdentityFields)
        {
            if (!fields.TryGetValue(field, out var value) || value.Length == 0)
            {
                await Refuse(400, "missing field: " + field).ConfigureAwait(false);
                return;
            }
        }

        Directory.CreateDirectory(Root);
        // 16 random bytes give 32 lowercase hex digits, 36 characters with ".wav", exactly what
        // IsStoredName accepts. The client's own file name is only logged.
        var stored = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".wav";
        await File.WriteAllBytesAsync(Path.Combine(Root, stored), audio, context.RequestAborted).ConfigureAwait(false);
        // Logged after the write has finished, so a record with a StoredName refers to a file that
        // was fully written.
        uploads.Enqueue(new VoiceUpload(parts, fields, audioName, audioType, audio.Length, stored, 200, null));
        // Built from the scheme and host the client used, so the address carries the port it
        // reached.
        var url = $"{request.Scheme}://{request.Host}{FilesPrefix}{stored}";
        if (logRequests)
        {
            Console.WriteLine($"http POST {UploadPath} -> 200 ({audio.Length} bytes from uid {fields["uid"]} stored as {stored})");
        }

        context.Response.ContentType = "application/json";
        // Success is code 0, whereas Refuse puts the HTTP status in the same field.
        await context.Response.WriteAsync(JsonSerializer.Serialize(new { code = 0, url, length = Seconds(audio) })).ConfigureAwait(false);
    }

    private async Task Serve(HttpContext context, string name)
    {
        var full = Path.Combine(Root, name);
        // The name is checked before File.Exists, so the disk is not touched for a name of another
        // shape.
        if (!IsStoredName(name) || !File.Exists(full))
        {
            context.Response.StatusCode = 404;
            context.Response.ContentType = "text/html";
            await context.Response.WriteAsync("<html><body><h1>404 Not Found</h1></body></html>").ConfigureAwait(false);
            return;
        }

        await Results.File(full, "audio/wav").ExecuteAsync(context).ConfigureAwait(false);
    }

    /// <summary>Only names this store made: 32 hex digits and ".wav", so no request reaches outside the folder.</summary>
    private static bool IsStoredName(string name) =>
        name.Length == 36 && name.EndsWith(".wav", StringComparison.Ordinal) && name[..32].All(char.IsAsciiHexDigitLower);

    /// <summary>RIFF/WAVE with a PCM 16-bit "fmt " chunk at the usual place.</summary>
    public static bool IsWav(ReadOnlySpan<byte> b) =>
        b.Length >= 44 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)
        && b.Slice(12, 4).SequenceEqual("fmt "u8) && BinaryPrimitives.ReadUInt16LittleEndian(b[20..]) == 1 && BinaryPrimitives.ReadUInt16LittleEndian(b[34..]) == 16;

    private static double Seconds(byte[] wav)
    {
        // Channels and rate come from the uploaded header and are raised to at least 1, so a zero
        // cannot divide.
        var channels = Math.Max(1, (int)BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        var rate = Math.Max(1, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Two bytes per sample after a 44-byte header: 160,044 bytes of mono at 8000 Hz give
        // 160,000 / 2 / 1 / 8000 = 10 seconds.
        return Math.Round((wav.Length - 44) / 2.0 / channels / rate, 2);
    }
}

/// <summary>One upload as the voice server saw it.</summary>
/// <param name="Parts">Form part names in the order they arrived.</param>
public sealed record VoiceUpload(
    IReadOnlyList<string> Parts,
    IReadOnlyDictionary<string, string> Fields,
    string? AudioFileName,
    string? AudioContentType,
    int AudioBytes,
    string? StoredName,
    int StatusCode,
    string? Refusal);
