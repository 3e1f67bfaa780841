using AmmoRush.Bot;
using AmmoRush.Engine;
using AmmoRush.Engine.Store;
using AmmoRush.Hosting.Replay;

namespace AmmoRush.Hosting;

/// <summary>The games a balance report plays: sessions in temporary data folders, removed when each game ends.</summary>
public static class BalanceGames
{
    /// <summary>Opens games like <paramref name="options"/> but each in a fresh temporary folder, without analytics.</summary>
    public static OpenBotGame Opener(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return (seed, progress) =>
        {
            var folder = new ReplayDataFolder(Directory.CreateTempSubdirectory("ammorush-balance-").FullName, temporary: true);
            try
            {
                // The level's own games keep quiet; the main run (a fresh store) logs as the options say.
                var session = GameSession.Open(options with { DataDir = folder.Path, Seed = seed, NoAnalytics = true, LogToConsole = progress is null && options.LogToConsole });
                if (progress is not null) new ReplayHeader { Store = progress.ToList() }.RestoreInto(session.Store);
                return new Game(session, folder);
            }
            catch
            {
                folder.Dispose();
                throw;
            }
        };
    }

    sealed class Game(GameSession session, ReplayDataFolder folder) : IBotGame
    {
        public Runtime Runtime => session.Runtime;
        public IKeyValueStore Store => session.Store;
        public bool Boot() => session.Boot();

        public void Dispose()
        {
            // The folder goes after the session has closed its store and log.
            session.Dispose();
            folder.Dispose();
        }
    }
}
