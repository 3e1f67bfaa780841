namespace AmmoRush.Engine.Particles;

/// <summary>The frame in which emitted particles move.</summary>
public enum SimulationSpace
{
    /// <summary>Particles stay where they were emitted when the effect's node moves (trails, shots).</summary>
    World,

    /// <summary>Particles move along with the effect's node.</summary>
    Local,
}
