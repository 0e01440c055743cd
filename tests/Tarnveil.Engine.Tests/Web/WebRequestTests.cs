/*
 * Exercises WebRequest end to end: results and error texts, streaming into a handler, abort, TLS
 * refusal, multipart posts and waiting from a routine. Network work goes on in the background, but
 * its outcome becomes visible when a frame step hands it over, so each test has to drive that step
 * through WebRequestDriver.Update, WaitForCompletion or EngineHost.Step. Most requests go to the
 * server shared through the fixture, while the TLS and multipart tests start a small Kestrel
 * server of their own. Waits are bounded by Guard, so a stuck transfer fails the test.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnveil.DevServer;

namespace Tarnveil.Engine.Tests.Web;

public class WebRequestTests(WebServerFixture web) : IClassFixture<WebServerFixture>
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task WarmingUpTheStackAnswersItselfAndLogsNothing()
    {
        using var log = new LogRecorder();
        var warm = WebWarmUp.Start();
        // A second Start must return the same task, so callers may start the warm-up repeatedly
        // without repeating the work.
        Assert.Same(warm, WebWarmUp.Start());

        await warm.WaitAsync(Guard);

        Assert.True(warm.IsCompletedSuccessfully);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("warming up the HTTP stack"));
    }

    [Fact]
    public void GetReturnsTextAndHeadersOnlyOnceTheFrameStepHandedThemOver()
    {
        // The second question mark is legal inside a query and starts no new one, so it belongs to
        // the value of channel.
        using var request = WebRequest.Get(web.Server.VersionUrl + "?pkgId=p&pf=pc&channel=c?v=20260101120000");
        var operation = request.Send();
        var completed = 0;
        operation.Completed += _ => completed++;

        // Nothing changes until the frame step runs, however fast the server is.
        Assert.False(operation.IsDone);
        Assert.Equal(0, request.ResponseCode);

        var deadline = DateTime.UtcNow + Guard;
        // Drives the frame step by hand. On a timeout the loop just ends, and the IsDone assertion
        // below reports the failure.
        while (!operation.IsDone && DateTime.UtcNow < deadline)
        {
            WebRequestDriver.Update();
            Thread.Yield();
        }

        Assert.True(operation.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("1", request.Text!.Trim());
        // Only the start is compared, since a charset may follow the media type.
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
        Assert.Equal(1f, operation.Progress);
    }

    [Theory]
    [InlineData("data/missing.bin", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found")]
    [InlineData("data/big.bin", WebRequestResult.ProtocolError, 503, "HTTP/1.1 503 Service Unavailable")]
    public void ErrorStatusesAreProtocolErrorsWithTheStatusLine(string name, WebRequestResult result, long code, string error)
    {
        // The missing file gives 404 by itself, while big.bin exists and needs a fault to answer
        // 503. Times: 1 limits that fault to this request.
        if (code == 503)
        {
            web.Server.Faults.Set(name, new Fault(FaultKind.Status, Times: 1, StatusCode: 503));
        }

        using var request = WebRequest.Get(web.FileUrl(name));
        request.Send();
        Assert.True(request.WaitForCompletion(Guard));
        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // The body of an error response stays readable, although the result is not Success.
        Assert.Contains("<html>", request.Text);
    }

    /// <summary>
    /// The first URL is well formed but expects nothing to listen on port 1. The other two are
    /// rejected for their form or scheme. In all three no response arrives, so the code stays 0.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/x", "Cannot connect to destination host")]
    [InlineData("not a url", "Malformed URL: not a url")]
    [InlineData("ftp://127.0.0.1/x", "Malformed URL: ftp://127.0.0.1/x")]
    public void TransportFailuresAreConnectionErrors(string url, string error)
    {
        using var request = WebRequest.Get(url);
        request.Send();
        Assert.True(request.WaitForCompletion(Guard));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void StreamedRangeGetFeedsAMainThreadHandlerFromTheOffset()
    {
        var handler = new RecordingHandler();
        using var request = new WebRequest(web.FileUrl("data/big.bin")) { DownloadHandler = handler };
        // An open-ended range: everything from offset 1000, which is 299,000 of the 300,000 bytes.
        request.SetRequestHeader("Range", "bytes=1000-");
        request.Send();
        Assert.True(request.WaitForCompletion(Guard));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        var start = Assert.Single(handler.Responses);
        Assert.True(start.IsPartial);
        Assert.Equal(1000, start.RangeStart);
        Assert.Equal(web.Big.Length, start.RangeTotal);
        // The content length counts only the part being sent (299,000), whereas RangeTotal above
        // is the size of the whole file (300,000).
        Assert.Equal(web.Big.Length - 1000, handler.ContentLength);
        Assert.Equal(web.Big.AsSpan(1000).ToArray(), handler.Body.ToArray());
        // Several chunks are needed for the thread check below to say something about repeated
        // deliveries.
        Assert.True(handler.Chunks > 1);
        // The set holds just this thread's id, so WaitForCompletion delivered the chunks on the
        // thread that called it.
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
        Assert.True(handler.Completed);
        // Other tests in the class request the same file from the shared server, so the latest
        // entry is the one to look at.
        Assert.Equal("bytes=1000-", web.Server.Requests.Last(r => r.Name == "data/big.bin").Range);
    }

    [Fact]
    public void AHandlerThatStopsEndsTheTransferWithoutCompletion()
    {
        var handler = new RecordingHandler(stopAfterChunks: 2);
        using var request = new WebRequest(web.FileUrl("data/big.bin")) { DownloadHandler = handler };
        request.Send();
        Assert.True(request.WaitForCompletion(Guard));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // Exactly 2 shows that no further chunk is delivered once ReceiveData has returned false.
        Assert.Equal(2, handler.Chunks);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void ADroppedConnectionIsAConnectionErrorAndNeverCompletesTheHandler()
    {
        // The connection breaks after 50,000 of 300,000 bytes, so the handler may hold some data
        // but must not be told it is complete.
        web.Server.Faults.Set("data/big.bin", new Fault(FaultKind.Drop, Times: 1, DropAfterBytes: 50_000));
        var handler = new RecordingHandler();
        using var request = new WebRequest(web.FileUrl("data/big.bin")) { DownloadHandler = handler };
        request.Send();
        Assert.True(request.WaitForCompletion(Guard));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Connection closed before the transfer was complete", request.Error);
        Assert.False(handler.Completed);
        Assert.True(handler.Body.Length < web.Big.Length);
    }

    [Fact]
    public void AbortFinishesAtOnceAndDisposeReleasesTheHandler()
    {
        var handler = new RecordingHandler();
        // Declared without using, because disposing the request is itself a step checked at the
        // end.
        var request = new WebRequest(web.FileUrl("data/big.bin")) { DownloadHandler = handler };
        var operation = request.Send();
        request.Abort();
        // No frame step runs between Abort and this check, so Abort itself has to finish the
        // operation.
        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.WaitForCompletion(Guard));
        Assert.False(handler.Completed);
        request.Dispose();
        Assert.True(handler.IsDisposed);
    }

    [Fact]
    public async Task AnUntrustedCertificateIsRefusedByTheStandardValidation()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Valid from yesterday until tomorrow, so expiry is not what gets this self-signed
        // certificate refused.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The slim builder leaves out HTTPS support, so it has to be added here.
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Port 0 lets the system pick a free port. The real address can be read from Urls only
        // after StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        await using var tls = builder.Build();
        tls.MapGet("/", () => "secret");
        await tls.StartAsync();

        // An address that already begins with "https:" does not contain "http:", so the
        // replacement leaves it unchanged.
        using var get = WebRequest.Get(tls.Urls.First().Replace("http:", "https:") + "/");
        get.Send();
        // WaitForCompletion blocks its thread, so it runs on the pool while the test awaits it.
        Assert.True(await Task.Run(() => get.WaitForCompletion(Guard)));
        Assert.Equal(WebRequestResult.ConnectionError, get.Result);
        Assert.Equal("Unable to complete SSL connection", get.Error);
        Assert.DoesNotContain("secret", get.Text ?? string.Empty);
    }

    [Fact]
    public async Task MultipartPostSendsPartsInOrderWithQuotedNames()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var echo = builder.Build();
        echo.MapPost("/upload.php", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            var file = form.Files["audio"]!;
            var fields = string.Join(";", form.Keys.Select(k => k + "=" + form[k]));
            // The content type is cut at the first semicolon because the multipart boundary after
            // it is not a fixed text.
            return $"{file.FileName}|{file.ContentType}|{file.Length}|{fields}|{context.Request.ContentType!.Split(';')[0]}";
        });
        await echo.StartAsync();
        var url = echo.Urls.First() + "/upload.php";

        // The file is checked by its length, 1234, and the accented token shows that non-ASCII
        // text survives the round trip.
        var form = new WebForm()
            .AddBinaryData("audio", new byte[1234], "audio.dat", "application/octet-stream")
            .AddField("uid", "42")
            .AddField("plantform", "pc")
            .AddField("token", "tökén");
        using var request = WebRequest.Post(url, form);
        request.Send();
        Assert.True(await Task.Run(() => request.WaitForCompletion(Guard)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("audio.dat|application/octet-stream|1234|uid=42;plantform=pc;token=tökén|multipart/form-data", request.Text);
    }

    [Fact]
    public void ARoutineWaitsOnTheRequestAndTheHostFrameStepDeliversIt()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        host.StartRoutine(Fetch());
        IEnumerator<object?> Fetch()
        {
            using var request = WebRequest.Get(web.FileUrl("files.txt"));
            // Yielding the operation suspends the routine until the request is done, so Result and
            // Text can be read on the next line.
            yield return request.Send();
            log.Add($"{request.Result} {request.Text!.Split('\n')[0]} frame {host.Clock.FrameCount}");
        }

        var deadline = DateTime.UtcNow + Guard;
        while (log.Count == 0 && DateTime.UtcNow < deadline)
        {
            // Step both moves the request forward and resumes the routine. If neither happens in
            // time, log stays empty and Assert.Single fails.
            host.Step();
        }

        // The text is the first line of files.txt. The frame number is left open because it
        // depends on how fast the server answers.
        Assert.StartsWith("Success 1|1|1 frame", Assert.Single(log));
    }
}
