using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Flow;

/// <summary>
/// Base of the game's services. The state machine initialises each with the game prefix at its
/// creation; a service publishes itself in its class's <c>Current</c> at that moment.
/// </summary>
[CreateEarly(order: 1)]
public abstract class PluginSystem : Component
{
    [Authored] public string _gamePrefix = string.Empty;

    public virtual void Initialize(string gamePrefix) => _gamePrefix = gamePrefix;
}
