using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Backend.Http;

/// <summary>
/// One request-table POST: a multipart form with exactly one text part "s" holding a JSON object.
/// Nested JSON texts read through <see cref="Nested"/> live as long as the request.
/// </summary>
internal sealed class WireRequest : IDisposable
{
    private readonly List<JsonDocument> _documents = [];
    private byte[]? _field;

    private WireRequest(JsonDocument body, byte[] field)
    {
        _documents.Add(body);
        _field = field;
        Body = body.RootElement;
    }

    public JsonElement Body { get; }

    /// <summary>Set for every request type that carries the identity block.</summary>
    public Identity? Identity { get; private set; }

    public Identity Player => Identity ?? throw new InvalidOperationException("request read without identity");

    /// <summary>The client's address, for the limits per address.</summary>
    public System.Net.IPAddress RemoteAddress { get; private set; } = System.Net.IPAddress.None;

    public static async Task<WireRequest> ReadAsync(HttpContext context, long maxBytes, PlayerKeys? keys, Func<string, string, bool>? accountCheck = null)
    {
        var request = context.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Length == 0)
        {
            throw new BadInputException(StatusCodes.Status415UnsupportedMediaType, "expected multipart/form-data with a boundary");
        }
        BodyLimit.Check(context, maxBytes);
        var (field, length) = await ReadOnlyField(request, HeaderUtilities.RemoveQuotes(type.Boundary).Value!, maxBytes, context.RequestAborted);

        WireRequest wire;
        try
        {
            // The document reads the field's bytes where they lie: they go back to the pool with it.
            wire = new WireRequest(Fields.Parse(field.AsMemory(0, length), "field \"s\""), field);
        }
        catch
        {
            Release(field);
            throw;
        }
        try
        {
            wire.RemoteAddress = context.Connection.RemoteIpAddress ?? System.Net.IPAddress.None;
            if (keys is not null)
                wire.Identity = Identity.Read(wire.Body, keys, accountCheck);
            else
                Fields.Text(wire.Body, "Version", Identity.MaxVersionLength);
            return wire;
        }
        catch
        {
            wire.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The body must hold exactly one part: a form field named "s" (no file), whose bytes are UTF-8.
    /// Bytes that are not are refused rather than replaced: a replaced save would be stored changed.
    /// The field's bytes come back in a pooled buffer.
    /// </summary>
    private static async Task<(byte[] Buffer, int Length)> ReadOnlyField(HttpRequest request, string boundary, long maxBytes, CancellationToken cancel)
    {
        var reader = new MultipartReader(boundary, request.Body)
        {
            HeadersCountLimit = 8,
            HeadersLengthLimit = 4096,
            BodyLengthLimit = maxBytes,
        };
        byte[]? field = null;
        var length = 0;
        try
        {
            while (await reader.ReadNextSectionAsync(cancel) is { } section)
            {
                if (field is not null
                    || !ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.IsFormDisposition()
                    || disposition.IsFileDisposition()
                    || HeaderUtilities.RemoveQuotes(disposition.Name).Value != "s")
                    throw BadInputException.Shape("the form must hold exactly one text field \"s\"");
                if (section.ContentType is { } partType && MediaTypeHeaderValue.TryParse(partType, out var media)
                    && media.Charset.HasValue && !media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
                    throw new BadInputException(StatusCodes.Status415UnsupportedMediaType, "field \"s\" must be UTF-8");
                (field, length) = await ReadAll(section.Body, cancel);
                if (!System.Text.Unicode.Utf8.IsValid(field.AsSpan(0, length)))
                    throw BadInputException.Shape("field \"s\" holds bytes that are not UTF-8");
            }
        }
        catch (BadHttpRequestException e)
        {
            Release(field);
            throw new BadInputException(e.StatusCode, "request body too large or cut short");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Release(field);
            throw BadInputException.Shape("malformed multipart body");
        }
        catch
        {
            Release(field);
            throw;
        }
        return field is null ? throw BadInputException.Shape("the form must hold exactly one text field \"s\"") : (field, length);
    }

    /// <summary>The whole stream in a pooled buffer, which grows by renting a larger one.</summary>
    private static async Task<(byte[] Buffer, int Length)> ReadAll(Stream stream, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        var length = 0;
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer.AsMemory(length), cancel)) > 0)
            {
                length += read;
                if (length < buffer.Length)
                    continue;
                var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                buffer.AsSpan(0, length).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }
            return (buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>Reads a member whose text is a JSON object of its own.</summary>
    public JsonElement Nested(string name)
    {
        var document = Fields.Parse(Fields.EmbeddedJson(Body, name), $"\"{name}\"");
        _documents.Add(document);
        return document.RootElement;
    }

    public void Dispose()
    {
        foreach (var document in _documents)
            document.Dispose();
        _documents.Clear();
        // Last: the body's document reads these bytes until it is disposed.
        Release(_field);
        _field = null;
    }

    private static void Release(byte[]? pooled)
    {
        if (pooled is not null)
            ArrayPool<byte>.Shared.Return(pooled);
    }
}
