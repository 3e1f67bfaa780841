using System.Numerics;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Particles;

/// <summary>Builds effects that emit nothing unless a test says so and whose particles live long.</summary>
static class ParticleFixture
{
    public static ParticleEffect Quiet() => new()
    {
        RateOverTime = 0f,
        MinLifetime = 100f,
        MaxLifetime = 100f,
        MinSpeed = 0f,
        MaxSpeed = 0f,
        Duration = 1f,
        Looping = true,
    };

    public static ParticleEffect AddTo(SceneObject obj, ParticleEffect effect)
    {
        obj.AddComponent(effect);
        return effect;
    }

    /// <summary>A live object at <paramref name="position"/> carrying <paramref name="effect"/>.</summary>
    public static ParticleEffect Place(TestRuntime game, ParticleEffect effect, Vector3 position = default, string name = "fx")
    {
        var obj = game.Scene.CreateObject(name);
        obj.Node.Position = position;
        return AddTo(obj, effect);
    }

    public static Vector3[] Positions(ParticleEffect effect)
    {
        var span = effect.Particles;
        var result = new Vector3[span.Length];
        for (int i = 0; i < span.Length; i++) result[i] = span[i].Position;
        return result;
    }
}
