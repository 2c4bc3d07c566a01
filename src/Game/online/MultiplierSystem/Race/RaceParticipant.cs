using Engine.Content;
using Engine.Objects;

namespace MultiplierSystem;

/// <summary>Runs the level's actions for the race's state: once as the race enters it, or every frame for looping entries.</summary>
public class RaceParticipant : Behaviour
{
    public class StateAction
    {
        public RaceGameManager.RaceState state;
        public bool loop;
        public SceneEvent action = new();
    }

    private RaceGameManager.RaceState localState = RaceGameManager.RaceState.Waiting;
    public List<StateAction> states = [];

    public RaceGameManager.RaceState LocalState => localState;

    protected override void Update()
    {
        if (RaceGameManager.Info is not { } info) return;
        foreach (var entry in states)
        {
            if (entry.state == localState && !entry.loop) continue;
            if (entry.state != info.state) continue;
            localState = entry.state;
            entry.action.Invoke();
            return;
        }
    }

    /// <summary>Bound to the level's finish.</summary>
    public void Finished()
    {
        if (!Enabled) return;
        RaceGameManager.RacerFinished(MultiplierMainManager.LocalUser.id);
    }
}
