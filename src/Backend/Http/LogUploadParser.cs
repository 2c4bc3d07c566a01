/*
 * Searches the raw body bytes for "--" plus the boundary, cuts out the section between each two
 * hits, and asks FileName whether its headers name the wanted field. The first match ends the walk
 * with a copy of its content; a bad shape or no match ends in BadInputException.
 */
using System.Text;
using Microsoft.Net.Http.Headers;

namespace Backend.Http;

/// <summary>
/// Reads the device-log upload. The client's body is multipart only in outline: the first section
/// carries the file's local path with no part headers at all, which strict multipart readers refuse.
/// This reader walks the sections between boundaries and keeps the one whose headers name the
/// form field "file".
/// </summary>
internal static class LogUploadParser
{
    public static (string FileName, byte[] Content) Parse(string? contentType, byte[] body)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            throw new BadInputException(415, "expected multipart/form-data");
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).ToString();
        // A missing boundary comes out empty and is refused here, else a bare "--" would count as
        // a delimiter.
        if (boundary.Length is 0 or > 200)
            throw BadInputException.Shape("missing or overlong multipart boundary");

        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        ReadOnlySpan<byte> rest = body;
        var at = rest.IndexOf(delimiter);
        while (at >= 0)
        {
            rest = rest[(at + delimiter.Length)..];
            if (rest.StartsWith("--"u8))
                break;
            if (!rest.StartsWith("\r\n"u8))
                throw BadInputException.Shape("malformed multipart body");
            rest = rest[2..];
            var next = rest.IndexOf(delimiter);
            // The line break before a delimiter belongs to the delimiter, not to the content, so
            // it must be there and is cut off. A delimiter not found gives -1, which the first
            // test catches.
            if (next < 2 || rest[next - 2] != '\r' || rest[next - 1] != '\n')
                throw BadInputException.Shape("multipart body without a closing boundary");
            var section = rest[..(next - 2)];
            var headerEnd = section.IndexOf("\r\n\r\n"u8);
            if (headerEnd >= 0 && FileName(section[..headerEnd]) is { } fileName)
                return (fileName, section[(headerEnd + 4)..].ToArray());
            // Still a valid index, as rest has not moved since the search.
            at = next;
        }
        throw BadInputException.Shape("no form part named \"file\"");
    }

    private static string? FileName(ReadOnlySpan<byte> headerBytes)
    {
        foreach (var line in Encoding.UTF8.GetString(headerBytes).Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            if (colon < 0 || !line[..colon].Trim().Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase))
                continue;
            if (!ContentDispositionHeaderValue.TryParse(line[(colon + 1)..].Trim(), out var disposition)
                || HeaderUtilities.RemoveQuotes(disposition.Name).ToString() != "file")
                return null;
            // Only the last path segment is kept: "C:\logs\a.txt" gives "a.txt". An empty or
            // overlong name becomes "upload".
            var name = Path.GetFileName(HeaderUtilities.RemoveQuotes(disposition.FileName).ToString().Replace('\\', '/'));
            return name.Length is > 0 and <= 255 ? name : "upload";
        }
        return null;
    }
}
