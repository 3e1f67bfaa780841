using AmmoRush.Engine.Store;

namespace AmmoRush.Hosting.Replay;

/// <summary>What a recorded run depends on besides its frames: seed, starting scene, screen size and the stored progress at the start.</summary>
public sealed class ReplayHeader
{
    public int Seed;
    public string Scene = "Boot";
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    public List<StoredEntry> Store = new();

    /// <summary>Replaces everything in <paramref name="store"/> by the recorded progress, as one transaction.</summary>
    public void RestoreInto(IKeyValueStore store)
    {
        store.Batch(s =>
        {
            s.DeleteAll();
            foreach (var e in Store)
            {
                switch (e.Kind)
                {
                    case StoredKind.Int: s.SetInt(e.Key, (int)e.IntValue); break;
                    case StoredKind.Float: s.SetFloat(e.Key, (float)e.FloatValue); break;
                    default: s.SetString(e.Key, e.TextValue ?? string.Empty); break;
                }
            }
        });
    }
}
