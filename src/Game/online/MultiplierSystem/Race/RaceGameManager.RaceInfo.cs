using System.Text.Json.Serialization;

namespace MultiplierSystem;

public partial class RaceGameManager
{
    public enum RaceState
    {
        Waiting = 0,
        Preparing = 1,
        Started = 2,
        FirstFinished = 3,
        WaitingMinPlayers = 4,
    }

    /// <summary>One player of the race.</summary>
    public class Participant
    {
        public int id;
        public string name = "";
        public bool spectator;

        /// <summary>Seconds of the last race; 0 when none.</summary>
        public float lastTime;
    }

    /// <summary>The whole race state, sent as JSON by the master.</summary>
    public class RaceInfo
    {
        public string? lastWinner;
        public float lastWinnerTime;
        public List<Participant> participants = [];
        public RaceState state;

        /// <summary>Service-clock seconds at which the current countdown began.</summary>
        public double _startTime;

        /// <summary>Service-clock seconds at which the race started.</summary>
        public double _raceTimer;

        private readonly ParticipantComparer comparer = new();

        /// <summary>Seconds left of the current countdown; negative once it is over.</summary>
        [JsonIgnore]
        public double TimeLeftToStart => RaceWaitingTime - (ServiceTime() - _startTime);

        [JsonIgnore]
        public double RacingTime => state is RaceState.Started or RaceState.FirstFinished ? ServiceTime() - _raceTimer : 0;

        public void StartTimeUpdate() => _startTime = ServiceTime();

        public void ResetRaceTimer() => _raceTimer = ServiceTime();

        public void SortParticipants() => participants.Sort(comparer);

        /// <summary>Finishers first, fastest first; a time of 0.1 s or less counts as none and goes last.</summary>
        public class ParticipantComparer : IComparer<Participant>
        {
            public int Compare(Participant? x, Participant? y) => Key(x).CompareTo(Key(y));

            private static float Key(Participant? p) => p is null || p.lastTime <= 0.1f ? float.MaxValue : p.lastTime;
        }
    }
}
