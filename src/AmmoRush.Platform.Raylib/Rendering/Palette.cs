using System.Numerics;
using AmmoRush.Engine.Math;
using Raylib_cs;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>The light of the world: sky gradient, sun, ambient and fog, and colour conversions.</summary>
internal static class Palette
{
    public static readonly Vector3 SkyTop = new(0.36f, 0.62f, 0.93f);
    public static readonly Vector3 SkyHorizon = new(0.80f, 0.91f, 0.98f);

    /// <summary>Distant things fade into the horizon colour, so the track melts into the sky.</summary>
    public static readonly Vector3 Fog = SkyHorizon;
    public const float FogStart = 35f;
    public const float FogEnd = 160f;

    /// <summary>The direction sunlight travels, in the engine's world: from high behind the right shoulder, forwards and down.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
    public static readonly Vector3 SunColour = new(0.66f, 0.60f, 0.50f);
    public static readonly Vector3 SkyAmbient = new(0.40f, 0.44f, 0.52f);
    public static readonly Vector3 GroundAmbient = new(0.30f, 0.28f, 0.26f);

    public static Color ToColor(Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color ToColor(Vector3 c, float alpha = 1f) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(alpha));

    public static Vector4 ToVector(Colour c) => new(c.R, c.G, c.B, c.A);

    static byte ToByte(float f) => (byte)MathF.Round(System.Math.Clamp(float.IsFinite(f) ? f : 0f, 0f, 1f) * 255f);
}
