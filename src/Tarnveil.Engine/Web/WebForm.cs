using System.Net.Http.Headers;
using System.Text;

namespace Tarnveil.Engine;

/// <summary>A multipart/form-data body: text fields and file parts, sent in the order added.</summary>
public sealed class WebForm
{
    private readonly List<Part> parts = [];

    public int Count => parts.Count;

    public WebForm AddField(string name, string? value)
    {
        parts.Add(new Part(name, Encoding.UTF8.GetBytes(value ?? string.Empty), null, null));
        return this;
    }

    public WebForm AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        parts.Add(new Part(name, data ?? [], fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
        return this;
    }

    internal HttpContent BuildContent()
    {
        var content = new MultipartFormDataContent("----TarnveilFormBoundary" + Guid.NewGuid().ToString("N"));
        foreach (var part in parts)
        {
            var body = new ByteArrayContent(part.Data);
            // Quoted names, as browsers send them; some form parsers need the quotes.
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(part.Name) };
            if (part.FileName is not null)
            {
                disposition.FileName = Quote(part.FileName);
                body.Headers.ContentType = MediaTypeHeaderValue.Parse(part.MimeType!);
            }
            else
            {
                body.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
            }

            body.Headers.ContentDisposition = disposition;
            content.Add(body);
        }

        return content;
    }

    private static string Quote(string value) => "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private sealed record Part(string Name, byte[] Data, string? FileName, string? MimeType);
}
