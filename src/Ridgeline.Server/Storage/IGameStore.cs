namespace Ridgeline.Server.Storage;

/// <summary>Where installs and games are kept. Every implementation holds the same schema.</summary>
public interface IGameStore
{
    /// <summary>A short description for the start-up log line; never holds a password.</summary>
    string Description { get; }

    /// <summary>Brings the schema up to date; safe to call on every start.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task AddInstallAsync(string name, string packageName, string tokenNo, CancellationToken ct = default);

    Task<IReadOnlyList<InstallRecord>> ListInstallsAsync(CancellationToken ct = default);

    /// <summary>Games in the order they were added.</summary>
    Task<IReadOnlyList<GameEntry>> ListGamesAsync(CancellationToken ct = default);

    /// <summary>Adds a game; false when its token is already taken.</summary>
    Task<bool> AddGameAsync(GameEntry game, CancellationToken ct = default);

    /// <summary>Changes the given fields of a game; false when no game has that token.</summary>
    Task<bool> UpdateGameAsync(string tokenNo, GameChanges changes, CancellationToken ct = default);

    /// <summary>Removes a game; false when no game has that token.</summary>
    Task<bool> RemoveGameAsync(string tokenNo, CancellationToken ct = default);

    /// <summary>Whether the database answers.</summary>
    Task<bool> PingAsync(CancellationToken ct = default);
}
