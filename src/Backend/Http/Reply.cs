using System.Text;
using Microsoft.AspNetCore.Http;

namespace Backend.Http;

/// <summary>The reply forms the client's readers expect.</summary>
internal static class Reply
{
    private const string JsonType = "application/json; charset=utf-8";
    private const string TextType = "text/plain; charset=utf-8";

    private static readonly byte[] Mark = [0xEF, 0xBB, 0xBF];

    /// <summary>A byte-order mark, then the text: readers drop the first character unseen.</summary>
    public static IResult Marked(string text, bool json = true) =>
        Results.Bytes(MarkedBytes(text), json ? JsonType : TextType);

    public static IResult Plain(string text) => Results.Bytes(Encoding.UTF8.GetBytes(text), TextType);

    /// <summary>The one refusal a reader acts on: the backend holds nothing for this player.</summary>
    public static IResult NoSuchPlayer() => Marked("error code: 1 (no such user)", json: false);

    public static IResult Ok() => Plain("ok");

    public static IResult MarkedOk() => Marked("ok", json: false);

    /// <summary>Failures other than "no such player" never reach the readers: non-2xx with a reason.</summary>
    public static IResult Refused(int status, string reason) =>
        Results.Text(reason, TextType, Encoding.UTF8, status);

    public static byte[] MarkedBytes(string text)
    {
        var bytes = new byte[Mark.Length + Encoding.UTF8.GetByteCount(text)];
        Mark.CopyTo(bytes, 0);
        Encoding.UTF8.GetBytes(text, bytes.AsSpan(Mark.Length));
        return bytes;
    }
}
