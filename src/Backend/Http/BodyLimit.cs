using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Backend.Http;

internal static class BodyLimit
{
    /// <summary>
    /// Refuses a declared length over the limit at once, and makes Kestrel stop a chunked body that
    /// grows past it.
    /// </summary>
    public static void Check(HttpContext context, long maxBytes)
    {
        if (context.Request.ContentLength > maxBytes)
            throw new BadInputException(StatusCodes.Status413PayloadTooLarge, $"request body over {maxBytes} bytes");
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false })
            feature.MaxRequestBodySize = maxBytes;
    }
}
