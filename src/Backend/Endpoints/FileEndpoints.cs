/*
 * Serves the bundle catalogue, the bundles it lists and the expansion pack, and takes in device
 * logs. Folder paths are resolved once in Map, but the catalogue and the files are looked up on
 * each request, so a replaced file counts from the next request on. Both bundle routes go through
 * ReadCatalogue, which has BundleIds check every entry before anything is answered. The log upload
 * runs inside Guarded because ReadBounded refuses by throwing.
 */
using System.Text.Json;
using Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Endpoints;

/// <summary>The asset-bundle file server and the device-log upload.</summary>
internal static class FileEndpoints
{
    private const string EmptyCatalogue = "{\"bundles\":[]}";

    public static void Map(IEndpointRouteBuilder app, BackendServices services)
    {
        var folder = Path.GetFullPath(services.Options.BundleFolder);
        // The trailing separator matters to the prefix test below: without it a sibling folder
        // such as "android-old" would also pass.
        var androidFolder = Path.Combine(folder, "android") + Path.DirectorySeparatorChar;

        // No catalogue file means no bundles: the client's fetch must still end at once.
        app.MapGet(RequestPaths.BundleCatalogue, context =>
        {
            // The reply text is built before the document is disposed, so sending it does not need
            // the catalogue any more.
            using var catalogue = ReadCatalogue(folder);
            return Reply.Plain(catalogue is null ? EmptyCatalogue : SafeJson.Write(catalogue.RootElement)).ExecuteAsync(context);
        });

        // Only a file whose name is the lower-case id of a catalogue entry is served, and only from
        // inside the folder, whatever the path says.
        app.MapGet(RequestPaths.Bundles + "android/{**name}", context =>
        {
            // The catch-all route value may contain slashes, so it can be a path and not just a
            // file name.
            var name = context.Request.RouteValues["name"] as string ?? "";
            using var catalogue = ReadCatalogue(folder);
            // Only the catalogue's side is lower-cased: id "Ab12" is served as "ab12", and a
            // request for "Ab12" finds nothing.
            var listed = catalogue is not null && BundleIds(catalogue.RootElement).Any(id => id.ToLowerInvariant() == name);
            // Resolved before the prefix test, since ".." steps would otherwise still begin with
            // the folder's text, and a rooted name makes Combine drop the folder.
            var path = Path.GetFullPath(Path.Combine(androidFolder, name));
            if (!(listed && path.StartsWith(androidFolder, StringComparison.Ordinal) && File.Exists(path)))
                return Reply.Refused(StatusCodes.Status404NotFound, "no such bundle").ExecuteAsync(context);
            var rate = services.Options.BundleBytesPerSecond;
            // A rate of zero or less turns the slow sending off.
            return rate > 0 ? SendSlowly(context, path, rate) : Results.File(path, "application/octet-stream").ExecuteAsync(context);
        });

        // The expansion pack: its description (size and SHA-256, for the downloader to check) and the file.
        var pack = Path.Combine(Path.GetFullPath(services.Options.ExpansionFolder), "main.obb");
        app.MapGet(RequestPaths.ExpansionDescription, context =>
        {
            if (!File.Exists(pack)) return Reply.Refused(StatusCodes.Status404NotFound, "no expansion pack").ExecuteAsync(context);
            using var stream = File.OpenRead(pack);
            // Hash and size come from the same open stream, so they describe the same file. The
            // whole pack is read for each request.
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream));
            return Reply.Plain("{\"size\":" + stream.Length + ",\"sha256\":\"" + hash + "\"}").ExecuteAsync(context);
        });
        app.MapGet(RequestPaths.ExpansionFile, context => (File.Exists(pack)
            ? Results.File(pack, "application/octet-stream")
            : Reply.Refused(StatusCodes.Status404NotFound, "no expansion pack")).ExecuteAsync(context));

        app.MapPost(RequestPaths.LogUpload, context => WireEndpoint.Guarded(context, async () =>
        {
            var limit = services.Options.MaxLogUploadBytes;
            // Checked before the body is read; ReadBounded then counts the bytes that really
            // arrive against the same limit.
            BodyLimit.Check(context, limit);
            var body = await ReadBounded(context, limit);
            var (fileName, content) = LogUploadParser.Parse(context.Request.ContentType, body);
            // The client's local file path, sent ahead of the file, names the user's folders; it is not kept.
            services.Logs.Add(fileName, context.Request.Headers.UserAgent.ToString(), content, services.Options.MaxLogUploads, services.UtcNow);
            return Reply.Ok();
        }));
    }

    private static async Task SendSlowly(HttpContext context, string path, int bytesPerSecond)
    {
        var bytes = await File.ReadAllBytesAsync(path, context.RequestAborted);
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        // Ten pieces a second, so the receiver sees the progress move.
        var piece = Math.Max(1, bytesPerSecond / 10);
        // At 50,000 bytes a second a piece is 5,000 bytes, so a 12,000-byte file goes out as
        // 5,000, 5,000 and 2,000. The minimum of 1 keeps the loop moving for rates below 10, where
        // the division gives 0.
        for (var at = 0; at < bytes.Length; at += piece)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(piece, bytes.Length - at)), context.RequestAborted);
            // Without the flush, small pieces could wait in a buffer and arrive together.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(100, context.RequestAborted);
        }
    }

    /// <summary>
    /// Gives null when there is no catalogue file; otherwise the caller owns the document and must
    /// dispose it.
    /// </summary>
    private static JsonDocument? ReadCatalogue(string folder)
    {
        var file = Path.Combine(folder, "LB_Versions.txt");
        if (!File.Exists(file))
            return null;
        var document = JsonDocument.Parse(File.ReadAllBytes(file), Fields.Strict);
        // BundleIds is lazy, so its checks run only as it is enumerated. Counting forces them over
        // all entries; the Any in the bundle route stops at its first match and would miss a bad
        // entry after it.
        _ = BundleIds(document.RootElement).Count();
        return document;
    }

    private static IEnumerable<string> BundleIds(JsonElement catalogue)
    {
        if (catalogue.ValueKind != JsonValueKind.Object || !catalogue.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("LB_Versions.txt must be {\"bundles\":[...]}");
        foreach (var bundle in bundles.EnumerateArray())
        {
            if (bundle.ValueKind != JsonValueKind.Object || !bundle.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("every bundle in LB_Versions.txt needs a text \"id\"");
            yield return id.GetString()!;
        }
    }

    private static async Task<byte[]> ReadBounded(HttpContext context, long limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Tested before the write, so the buffer does not grow past the limit; a body of
                // exactly the limit passes.
                if (buffer.Length + read > limit)
                    throw new BadInputException(StatusCodes.Status413PayloadTooLarge, $"request body over {limit} bytes");
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e)
        {
            throw new BadInputException(e.StatusCode, "request body too large or cut short");
        }
        return buffer.ToArray();
    }
}
