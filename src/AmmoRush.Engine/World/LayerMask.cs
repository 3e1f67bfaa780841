namespace AmmoRush.Engine.World;

/// <summary>A set of layers as 32 bits: bit n set means layer n is in the mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (int l in layers) v |= 1 << (l & 31);
        return new LayerMask(v);
    }

    /// <summary>True when the layer's bit is set; the layer is taken modulo 32.</summary>
    public bool Contains(int layer) => (Value | (1 << (layer & 31))) == Value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
