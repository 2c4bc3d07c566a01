namespace Utility;

/// <summary>Told of every save commit but <see cref="SavePriority.NoSync"/> ones, with the whole document text.</summary>
public interface ISaveChangeListener
{
    void SavesChanged(string info, SavePriority priority);

    /// <summary>True when the listener is gone and should be dropped.</summary>
    bool CheckNull();
}
