using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Backend.Http;

/// <summary>
/// One request-table POST: a multipart form with exactly one text part "s" holding a JSON object.
/// Nested JSON texts read through <see cref="Nested"/> live as long as the request.
/// </summary>
internal sealed class WireRequest : IDisposable
{
    private readonly List<JsonDocument> _documents = [];

    private WireRequest(JsonDocument body)
    {
        _documents.Add(body);
        Body = body.RootElement;
    }

    public JsonElement Body { get; }

    /// <summary>Set for every request type that carries the identity block.</summary>
    public Identity? Identity { get; private set; }

    public Identity Player => Identity ?? throw new InvalidOperationException("request read without identity");

    public static async Task<WireRequest> ReadAsync(HttpContext context, long maxBytes, bool withIdentity)
    {
        var request = context.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Length == 0)
        {
            throw new BadInputException(StatusCodes.Status415UnsupportedMediaType, "expected multipart/form-data with a boundary");
        }
        BodyLimit.Check(context, maxBytes);

        IFormCollection form;
        try
        {
            context.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
            {
                BufferBody = false,
                ValueCountLimit = 4,
                KeyLengthLimit = 64,
                MultipartHeadersCountLimit = 8,
                MultipartBodyLengthLimit = maxBytes,
                ValueLengthLimit = (int)Math.Min(maxBytes, int.MaxValue),
            }));
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            throw new BadInputException(e.StatusCode, "request body too large or cut short");
        }
        catch (InvalidDataException)
        {
            throw BadInputException.Shape("malformed multipart body");
        }
        catch (IOException)
        {
            throw BadInputException.Shape("malformed multipart body");
        }

        if (form.Files.Count != 0 || form.Count != 1 || !form.TryGetValue("s", out var field) || field.Count != 1)
            throw BadInputException.Shape("the form must hold exactly one text field \"s\"");

        var wire = new WireRequest(Fields.Parse(field[0]!, "field \"s\""));
        try
        {
            if (withIdentity)
                wire.Identity = Identity.Read(wire.Body);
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
    }
}
