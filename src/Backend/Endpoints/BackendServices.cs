/*
 * Builds the stores over one shared database, plus the address limits. BackendHost creates it
 * after migration and seeding, then hands the same instance to each endpoint group's Map.
 */
using Backend.Storage;

namespace Backend.Endpoints;

/// <summary>What the endpoints share: the stores over one database, the options and the clock.</summary>
internal sealed class BackendServices(BackendOptions options, BackendDatabase database, TimeProvider clock, Http.PlayerKeys keys)
{
    public BackendOptions Options { get; } = options;
    public Http.PlayerKeys Keys { get; } = keys;
    public Http.AddressLimits Limits { get; } = new(options);
    public PlayerStore Players { get; } = new(database);
    public BoardStore Boards { get; } = new(database);
    public SettingsStore Settings { get; } = new(database);
    public TableStore Tables { get; } = new(database);
    public LogStore Logs { get; } = new(database);
    public AccountStore Accounts { get; } = new(database, keys);
    public PlatformStore Platform { get; } = new(database);

    /// <summary>
    /// Read afresh from the given clock, so a substitute clock also governs the times the endpoints
    /// store.
    /// </summary>
    public DateTime UtcNow => clock.GetUtcNow().UtcDateTime;
}
