using System.Text.Json.Serialization;

namespace SocialSystem;

/// <summary>One board's value; map boards hold the run time in milliseconds, lower is better.</summary>
public class Score
{
    [JsonPropertyOrder(0)] public string? userId;
    [JsonPropertyOrder(1)] public long score;
    [JsonPropertyOrder(2)] public string? formatedScore;
    [JsonPropertyOrder(3)] public DateTime date;
    [JsonPropertyOrder(4)] public string? leaderboardID;
    [JsonPropertyOrder(5)] public int rank;
}

/// <summary>The player's stored best per board, kept as JSON under <see cref="PrefsKey"/>.</summary>
public class ScoreStorage
{
    public const string PrefsKey = "LocalScoreStorage";

    public List<Score> scores = [];

    private static readonly System.Text.Json.JsonSerializerOptions Options = new() { IncludeFields = true };

    public string Write() => System.Text.Json.JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// The stored list; text that is not a score list is kept aside under "LocalScoreStorage.Unreadable"
    /// and reads as an empty store, so one bad edit does not break every map tile.
    /// </summary>
    public static ScoreStorage Parse(string text)
    {
        try
        {
            var parsed = System.Text.Json.JsonSerializer.Deserialize<ScoreStorage>(text, Options);
            if (parsed is not null)
            {
                parsed.scores ??= [];
                parsed.scores.RemoveAll(s => s is null);
                return parsed;
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            CustomDebugger.Debugger.Error("<ScoreStorage> [Parse] The stored scores can't be read (" + e.Message + "); kept aside, starting empty");
        }
        Engine.Storage.Preferences.SetString(PrefsKey + ".Unreadable", text);
        return new ScoreStorage();
    }

    public void Save()
    {
        Engine.Storage.Preferences.SetString(PrefsKey, Write());
        Engine.Storage.Preferences.Save();
    }
}
