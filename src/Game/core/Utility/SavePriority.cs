namespace Utility;

/// <summary>How a save commit is mirrored: stored by number in content data.</summary>
public enum SavePriority
{
    /// <summary>Sent to the backend at the end of the frame.</summary>
    Important = 0,
    /// <summary>Sent after the sync delay.</summary>
    NotImportant = 1,
    /// <summary>Written locally; the listeners are not told.</summary>
    NoSync = 2,
}
