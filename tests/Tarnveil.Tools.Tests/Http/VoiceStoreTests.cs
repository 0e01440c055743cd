/*
 * Tests the voice upload and download routes of the development server by posting multipart forms
 * to it and fetching the results. Each case starts its own server on an empty temporary tree with
 * a 4096-byte recording limit. Wav and Form build the request bodies, and the tests then compare
 * three views of an upload: the HTTP answer, the entry in server.Voice.Uploads and the files in
 * the voice folder.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Tarnveil.DevServer;

namespace Tarnveil.Tools.Tests.Http;

public sealed class VoiceStoreTests : IAsyncLifetime
{
    private readonly TempTree tree = new();
    private readonly HttpClient http = new();
    private DevHttpServer server = null!;

    public async Task InitializeAsync()
    {
        // The low limit keeps test data small: Wav(1200) is 2444 bytes and passes, Wav(3000) is
        // 6044 and does not.
        server = new DevHttpServer(new DevHttpServerOptions { Port = 0, UpdateRoot = tree.PathOf("update"), VoiceRoot = tree.PathOf("voice"), VoiceMaxBytes = 4096 });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        http.Dispose();
        tree.Dispose();
    }

    /// <summary>A mono 8 kHz 16-bit WAV file of <paramref name="samples"/> samples.</summary>
    private static byte[] Wav(int samples)
    {
        // The header takes 44 bytes and each sample two, so 1200 samples make 2444 bytes.
        var b = new byte[44 + (samples * 2)];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first eight bytes of the file, which gives 36 plus the
        // sample data.
        BitConverter.TryWriteBytes(b.AsSpan(4), 36 + (samples * 2));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // A 16-byte format block follows: PCM, one channel, 8000 samples and 16000 bytes a second,
        // two bytes per frame, 16 bits per sample. The casts to short select the two-byte overload
        // these fields need. BitConverter writes in the machine's byte order, which must be
        // little-endian for a valid WAV.
        BitConverter.TryWriteBytes(b.AsSpan(16), 16);
        BitConverter.TryWriteBytes(b.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(24), 8000);
        BitConverter.TryWriteBytes(b.AsSpan(28), 16000);
        BitConverter.TryWriteBytes(b.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)16);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.TryWriteBytes(b.AsSpan(40), samples * 2);
        for (var i = 44; i < b.Length; i++)
        {
            // The samples count upwards and wrap at 256, so shifted or cut audio does not compare
            // equal.
            b[i] = (byte)i;
        }

        return b;
    }

    /// <summary>
    /// Builds an upload form. A null audio leaves out the file part, and names in skip leave out
    /// those identity fields, which is how the refusal cases are made.
    /// </summary>
    private static MultipartFormDataContent Form(byte[]? audio, params string[] skip)
    {
        var form = new MultipartFormDataContent();
        if (audio is not null)
        {
            var file = new ByteArrayContent(audio);
            // The type and file name say nothing about WAV, so an accepted upload must have been
            // judged by its bytes.
            file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(file, "audio", "audio.dat");
        }

        // Except keeps the order of IdentityFields, and the upload test relies on that order when
        // it compares Parts. Each value is derived from its field name, for example "uid-value".
        foreach (var field in VoiceStore.IdentityFields.Except(skip))
        {
            form.Add(new StringContent(field + "-value"), field);
        }

        return form;
    }

    [Fact]
    public async Task A_checked_upload_is_stored_under_a_random_name_and_served_at_the_answered_address()
    {
        var wav = Wav(1200);
        using var response = await http.PostAsync(server.VoiceUploadUrl, Form(wav));
        Assert.Equal(200, (int)response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(0, answer.RootElement.GetProperty("code").GetInt32());
        // 1200 samples at 8000 a second last 0.15 seconds.
        Assert.Equal(0.15, answer.RootElement.GetProperty("length").GetDouble());
        var url = answer.RootElement.GetProperty("url").GetString()!;
        Assert.StartsWith(server.Origin + "/voice/", url);

        Assert.Equal(wav, await http.GetByteArrayAsync(url));
        var upload = Assert.Single(server.Voice.Uploads);
        Assert.Equal(["audio", "uid", "plantform", "appversion", "logintime", "token"], upload.Parts);
        Assert.Equal(("audio.dat", "application/octet-stream", "uid-value"), (upload.AudioFileName, upload.AudioContentType, upload.Fields["uid"]));
        // The recording must be the single file in the folder, so no temporary file may be left
        // behind.
        Assert.Equal(upload.StoredName, Path.GetFileName(Assert.Single(Directory.GetFiles(server.Voice.Root))));

        // Posting identical bytes again must give a different name, so the name cannot come from
        // the content or from the client's file name.
        using var second = await http.PostAsync(server.VoiceUploadUrl, Form(wav));
        Assert.NotEqual(upload.StoredName, server.Voice.Uploads[1].StoredName);
    }

    /// <summary>
    /// Two rows share status 413 but expect different texts, because the recording and the whole
    /// form have separate limits.
    /// </summary>
    public static TheoryData<string, int, string> Refused => new()
    {
        { "too big", 413, "larger than 4096" },
        { "html", 415, "not a 16-bit PCM WAV" },
        { "no audio", 400, "missing field: audio" },
        { "no token", 400, "missing field: token" },
        { "no uid", 400, "missing field: uid" },
        { "not a form", 400, "multipart/form-data" },
        { "huge form", 413, "form is larger" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_uploads_are_refused_with_a_clear_status_and_nothing_is_stored(string kind, int status, string reason)
    {
        // Each body breaks one rule. The HTML is longer than a 44-byte header but under the limit,
        // so its content and not its size is what gets it refused; the default arm is the
        // 200,000-byte form.
        HttpContent body = kind switch
        {
            "too big" => Form(Wav(3000)),
            "html" => Form("<html><body>500 Internal Server Error ........................</body></html>"u8.ToArray()),
            "no audio" => Form(null),
            "no token" => Form(Wav(10), "token"),
            "no uid" => Form(Wav(10), "uid"),
            "not a form" => new StringContent("uid=1&token=2"),
            _ => Form(new byte[200_000]),
        };

        using var response = await http.PostAsync(server.VoiceUploadUrl, body);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // The voice folder may not exist yet after a refusal, and enumerating a folder that is not
        // there would throw, so existence is tested first.
        Assert.False(Directory.Exists(server.Voice.Root) && Directory.EnumerateFiles(server.Voice.Root).Any());
    }

    /// <summary>
    /// The first name has 32 hex digits and .wav but belongs to no upload, the second encodes a
    /// path out of the voice folder, and the third is a real file there.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef.wav")]
    [InlineData("..%2Fupdate%2Ffiles.txt")]
    [InlineData("secret.txt")]
    public async Task Only_stored_recordings_are_served(string name)
    {
        // Writing straight into the voice folder means the file exists, so its 404 comes from the
        // name check and not from absence.
        tree.Write("voice/secret.txt", "not a recording");
        using var response = await http.GetAsync(server.Origin + "/voice/" + name);
        Assert.Equal(404, (int)response.StatusCode);
    }
}
