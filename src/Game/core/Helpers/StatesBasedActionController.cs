/*
 * Holds three static flags shared by all controllers, each paired with a reaction configured per
 * instance. Setting a flag stores it, then refreshes the matching reaction on the controllers
 * found at that time, as onChange. Awake, Start, Update and ForceCall instead replay all three
 * current values under their own moment. A controller loaded after a change gets no onChange for
 * it, so its reaction needs another moment to pick the value up.
 */
using Engine.Objects;
using Engine.Scenes;

namespace Helpers;

/// <summary>Keeps the process-wide application flags and replays them to scene reactions.</summary>
public class StatesBasedActionController : Behaviour
{
    private static bool _isNewUser;
    private static bool _connectionProblems;
    private static bool _outdatedVersion;

    public BoolState newUser = new();
    public BoolState connectionProblems = new();
    public BoolState outdatedVersion = new();

    public static bool IsNewUser
    {
        get => _isNewUser;
        set
        {
            // Stored before the reactions run, so one that reads the flag sees the new value.
            // Equal values are not filtered: setting true twice fires onChange twice.
            _isNewUser = value;
            foreach (var c in Finder.All<StatesBasedActionController>()) c.newUser.Refresh(UpdateType.onChange, value);
        }
    }

    public static bool ConnectionProblems
    {
        get => _connectionProblems;
        set
        {
            _connectionProblems = value;
            foreach (var c in Finder.All<StatesBasedActionController>()) c.connectionProblems.Refresh(UpdateType.onChange, value);
        }
    }

    public static bool OutdatedVersion
    {
        get => _outdatedVersion;
        set
        {
            _outdatedVersion = value;
            foreach (var c in Finder.All<StatesBasedActionController>()) c.outdatedVersion.Refresh(UpdateType.onChange, value);
        }
    }

    public bool InstIsNewUser { set => IsNewUser = value; }
    public bool InstConnectionProblems { set => ConnectionProblems = value; }
    public bool InstOutdatedVersion { set => OutdatedVersion = value; }

    protected override void Awake() => Replay(UpdateType.awake);
    protected override void Start() => Replay(UpdateType.start);
    /// <summary>
    /// A reaction set to loop fires on each update, changed or not.
    /// </summary>
    protected override void Update() => Replay(UpdateType.loop);

    public void ForceCall() => Replay(UpdateType.forceCall);

    internal static void ResetForTests() => _isNewUser = _connectionProblems = _outdatedVersion = false;

    private void Replay(UpdateType moment)
    {
        newUser.Refresh(moment, _isNewUser);
        connectionProblems.Refresh(moment, _connectionProblems);
        outdatedVersion.Refresh(moment, _outdatedVersion);
    }
}
