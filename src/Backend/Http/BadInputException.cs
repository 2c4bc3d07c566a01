using Microsoft.AspNetCore.Http;

namespace Backend.Http;

/// <summary>A request the server refuses; becomes a non-2xx reply with the message as its body.</summary>
internal sealed class BadInputException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static BadInputException Shape(string message) => new(StatusCodes.Status400BadRequest, message);
}
