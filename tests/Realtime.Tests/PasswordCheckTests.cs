using Realtime.Client;

namespace Realtime.Tests;

/// <summary>Asking the server whether a room would take a password, before paying to join it.</summary>
public class PasswordCheckTests
{
    [Fact]
    public void The_check_answers_by_the_room_and_counts_wrong_guesses_like_joins()
    {
        using var h = new Harness(configure: o => o.PasswordAttemptsPerMinute = 3);
        var owner = h.Connect("owner");
        owner.Client.CreateRoom("locked", new RoomOptions { MaxPlayers = 2, Password = "s3cret" });
        h.Pump();
        var asker = h.Connect("asker");
        var answers = new List<(string, short)>();
        asker.Client.RoomPasswordChecked += (room, code) => answers.Add((room, code));

        foreach (var (room, password) in new[] { ("locked", "s3cret"), ("locked", "S3CRET"), ("gone", ""), ("locked", "") })
        {
            Assert.True(asker.Client.CheckRoomPassword(room, password));
            h.Pump();
        }
        Assert.Equal([("locked", 0), ("locked", ErrorCode.WrongPassword), ("gone", ErrorCode.RoomNotFound), ("locked", ErrorCode.WrongPassword)], answers);
        // Checking joins nothing.
        Assert.False(asker.Client.InRoom);

        // The guesses used up the address's attempts: a join with one more wrong one is refused
        // as too many, and then even the right password waits.
        asker.Client.JoinRoom("locked", "guess");
        h.Pump();
        Assert.True(asker.Client.CheckRoomPassword("locked", "s3cret"));
        h.Pump();
        Assert.Equal(("locked", ErrorCode.TooManyAttempts), answers[^1]);
    }
}
