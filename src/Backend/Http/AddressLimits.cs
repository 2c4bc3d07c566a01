using System.Diagnostics;
using System.Net;

namespace Backend.Http;

/// <summary>
/// Limits per client address: requests a second (a token bucket), and players new to the backend
/// an hour. Timed on the monotonic clock, not the backend's clock of record.
/// </summary>
internal sealed class AddressLimits(BackendOptions options)
{
    /// <summary>Past this many addresses, those with nothing to remember are forgotten.</summary>
    private const int SweepAbove = 4096;

    private const double Hour = 3600;

    private readonly Dictionary<IPAddress, State> _states = new();
    private readonly Lock _gate = new();

    private sealed class State
    {
        public double Tokens = double.NaN;
        public double Refilled;
        public readonly Queue<double> NewPlayers = new();
        public bool Refusing;
    }

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Takes one request; false when the address is over its rate. <paramref name="firstRefusal"/> is
    /// true for the first refusal of a run, so a flood is logged once and not line by line.</summary>
    public bool TryRequest(IPAddress address, out bool firstRefusal)
    {
        double now = Now;
        lock (_gate)
        {
            var state = StateOf(address);
            double burst = options.RequestBurstPerAddress;
            if (double.IsNaN(state.Tokens))
                state.Tokens = burst;
            state.Tokens = Math.Min(burst, state.Tokens + (now - state.Refilled) * options.RequestsPerSecondPerAddress);
            state.Refilled = now;
            if (state.Tokens >= 1)
            {
                state.Tokens -= 1;
                state.Refusing = false;
                firstRefusal = false;
                return true;
            }
            firstRefusal = !state.Refusing;
            state.Refusing = true;
            return false;
        }
    }

    /// <summary>Counts a player new to the backend against its address; false when the hour's share is used.</summary>
    public bool TryNewPlayer(IPAddress address)
    {
        double now = Now;
        lock (_gate)
        {
            var queue = StateOf(address).NewPlayers;
            while (queue.Count > 0 && now - queue.Peek() >= Hour)
                queue.Dequeue();
            if (queue.Count >= options.NewPlayersPerAddressPerHour)
                return false;
            queue.Enqueue(now);
            return true;
        }
    }

    private State StateOf(IPAddress address)
    {
        if (_states.TryGetValue(address, out var state))
            return state;
        if (_states.Count >= SweepAbove)
            Sweep(Now);
        return _states[address] = new State();
    }

    private void Sweep(double now)
    {
        foreach (var (address, state) in _states.ToList())
        {
            bool refilled = double.IsNaN(state.Tokens)
                || state.Tokens + (now - state.Refilled) * options.RequestsPerSecondPerAddress >= options.RequestBurstPerAddress;
            bool noNewPlayers = state.NewPlayers.Count == 0 || now - state.NewPlayers.Last() >= Hour;
            if (refilled && noNewPlayers)
                _states.Remove(address);
        }
    }
}
