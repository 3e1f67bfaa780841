namespace AmmoRush.Engine.World;

/// <summary>
/// A component that can live again on a copy an <see cref="ObjectPool"/> took back. Before the
/// copy is handed out again the pool restores the template's authored plain values (numbers,
/// flags, texts, assets) and calls <see cref="ResetForReuse"/>, in which the component puts its
/// own run-time state back as a new instance has it; then the copy goes through its creation
/// steps again, as a spawned copy does.
/// </summary>
public interface IReusable
{
    /// <summary>Puts the component's run-time state (what is not authored) back as it is on a new instance.</summary>
    void ResetForReuse();
}
