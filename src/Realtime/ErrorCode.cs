/*
 * Names the numeric reasons a room operation can fail and turns one into an English sentence.
 * Because these are constants, callers compile the numbers in, so renumbering one breaks
 * assemblies built earlier.
 */
namespace Realtime;

/// <summary>Codes of failed room operations, passed to the create and join failure callbacks.</summary>
public static class ErrorCode
{
    public const short RoomAlreadyExists = 1;
    public const short RoomFull = 2;
    public const short RoomClosed = 3;
    public const short RoomNotFound = 4;
    public const short WrongPassword = 5;
    public const short TooManyRooms = 6;
    public const short InvalidOperation = 7;
    public const short NoRandomMatch = 8;
    public const short NotAllowed = 9;
    public const short InvalidName = 10;
    public const short PropertiesTooLarge = 11;
    public const short TooManyAttempts = 12;

    /// <summary>
    /// Does not throw on an unknown number: 0, negatives and codes without an arm here give the
    /// general last sentence, so a new constant needs its own arm to be told apart.
    /// </summary>
    public static string Describe(short code) => code switch
    {
        RoomAlreadyExists => "A room with this name already exists.",
        RoomFull => "The room is full.",
        RoomClosed => "The room is closed.",
        RoomNotFound => "The room does not exist.",
        WrongPassword => "Wrong password.",
        TooManyRooms => "No more rooms can be created now.",
        InvalidOperation => "The operation is not possible in this state.",
        NoRandomMatch => "No open room was found.",
        NotAllowed => "Not allowed.",
        InvalidName => "Invalid room name.",
        PropertiesTooLarge => "The room properties are over the server's limit.",
        TooManyAttempts => "Too many attempts; try again later.",
        _ => "Operation failed.",
    };
}
