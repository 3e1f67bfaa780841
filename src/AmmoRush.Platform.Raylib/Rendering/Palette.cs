using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using Raylib_cs;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>
/// The light of the world (sky gradient, sun, ambient and fog) and colour conversions. A scene's
/// <see cref="WorldEnvironment"/> sets the light; a scene without one is drawn in <see cref="Daylight"/>.
/// </summary>
internal static class Palette
{
    /// <summary>The light of a scene that places no environment: a clear blue day.</summary>
    public static readonly Lighting Daylight = new(
        SkyTop: new Vector3(0.36f, 0.62f, 0.93f),
        SkyHorizon: new Vector3(0.80f, 0.91f, 0.98f),
        // Distant things fade into the horizon colour, so the track melts into the sky.
        Fog: new Vector3(0.80f, 0.91f, 0.98f),
        FogStart: 35f,
        FogEnd: 160f,
        // The direction sunlight travels, in the engine's world: from high behind the right shoulder, forwards and down.
        SunDirection: Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f)),
        SunColour: new Vector3(0.66f, 0.60f, 0.50f),
        SkyAmbient: new Vector3(0.40f, 0.44f, 0.52f),
        GroundAmbient: new Vector3(0.30f, 0.28f, 0.26f));

    /// <summary>The light <paramref name="environment"/> sets, or <see cref="Daylight"/> when there is none.</summary>
    public static Lighting LightOf(WorldEnvironment? environment)
    {
        if (environment is null) return Daylight;
        float start = float.IsFinite(environment.FogStart) ? MathF.Max(0f, environment.FogStart) : Daylight.FogStart;
        float end = float.IsFinite(environment.FogEnd) && environment.FogEnd > start ? environment.FogEnd : start + 1f;
        return new Lighting(
            ToVector3(environment.SkyTop), ToVector3(environment.SkyHorizon), ToVector3(environment.FogColour), start, end,
            environment.SunDirectionNormalised, ToVector3(environment.SunColour), ToVector3(environment.SkyAmbient), ToVector3(environment.GroundAmbient));
    }

    static Vector3 ToVector3(Colour c) => new(c.R, c.G, c.B);

    public static Color ToColor(Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color ToColor(Vector3 c, float alpha = 1f) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(alpha));

    public static Vector4 ToVector(Colour c) => new(c.R, c.G, c.B, c.A);

    static byte ToByte(float f) => (byte)MathF.Round(System.Math.Clamp(float.IsFinite(f) ? f : 0f, 0f, 1f) * 255f);
}

/// <summary>One frame's light: sky colours, fog colour and range, the sun's travel direction (unit length) and colour, and the two ambients.</summary>
internal readonly record struct Lighting(
    Vector3 SkyTop, Vector3 SkyHorizon, Vector3 Fog, float FogStart, float FogEnd,
    Vector3 SunDirection, Vector3 SunColour, Vector3 SkyAmbient, Vector3 GroundAmbient);
