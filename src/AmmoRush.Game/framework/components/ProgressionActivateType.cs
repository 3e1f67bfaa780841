namespace AmmoRush.Framework.Components;

/// <summary>The rule by which a <see cref="ProgressionBasedActivator"/> shows its objects.</summary>
public enum ProgressionActivateType
{
    /// <summary>Shown on odd progression levels (1, 3, 5, …).</summary>
    Odd = 0,

    /// <summary>Shown on even progression levels (2, 4, 6, …).</summary>
    Even = 1,

    /// <summary>Shown when the progression level lies in at least one authored range.</summary>
    Range = 2,
}
