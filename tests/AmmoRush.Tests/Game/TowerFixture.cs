using System.Numerics;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Services;
using AmmoRush.Game;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>A sound asset that counts its plays.</summary>
sealed class CountingSound : AudioFileBase
{
    [Authored] public int Plays;
    public override void Play() => Plays++;
}

/// <summary>
/// A tower built in code and brought to life like a loaded scene: a root at (0, 0, 10) with a box
/// collider, and blocks with labels, a number of looks each, a shared break sound and a debris
/// template. Blocks are authored one unit apart above the root; the tower stacks them
/// <see cref="Spacing"/> apart from the first one.
/// </summary>
sealed class TowerFixture : IDisposable
{
    public const float Spacing = 1.25f;
    public static readonly Vector3 Base = new(0f, 0.5f, 10f);

    public TowerFixture(int blocks, Action<Tower> author, int looks = 1, int materials = 3, int seed = 1)
    {
        Game = new TestRuntime(seed);
        Game.NewScene();
        Debris = new SceneObject("Debris");
        Debris.AddComponent(new ParticleEffect { PlayOnSpawn = false, RateOverTime = 0f });
        Debris.AddComponent<ParticleRenderer>();
        for (int i = 0; i < materials; i++) Materials.Add(new Material { Colour = new(i / 10f, 0.5f, 0.5f) });

        var root = new SceneObject("Tower") { Layer = 9 };
        root.Node.LocalPosition = new Vector3(0f, 0f, 10f);
        Collider = (BoxCollider)root.AddComponent(new BoxCollider { Size = new Vector3(2f, 8f, 2f) });
        Tower = root.AddComponent<Tower>();
        Tower.TowerPartDistance = Spacing;
        Tower._collider = Collider;
        Tower._isRandomVisual = false;
        Tower._gradientMaterials.AddRange(Materials);
        for (int i = 0; i < blocks; i++)
        {
            var part = Block($"Block{i + 1}", looks);
            part.Node.SetParent(root.Node, keepWorldPose: false);
            part.Node.LocalPosition = new Vector3(0f, 0.5f + i, 0f);
            AllParts.Add(part);
            Tower._towerParts.Add(part);
        }
        author(Tower);
        Game.Scene.Populate(new[] { root });
    }

    public TestRuntime Game { get; }
    public Tower Tower { get; }
    public BoxCollider Collider { get; }
    public SceneObject Debris { get; }
    public CountingSound Sound { get; } = new();
    public List<Material> Materials { get; } = new();

    /// <summary>Every block built, bottom first, burst or not.</summary>
    public List<TowerPart> AllParts { get; } = new();

    /// <summary>The labels of the standing blocks, bottom first.</summary>
    public string Labels => string.Join(",", Tower.Parts.Select(p => p._healthTitle!.Text));

    TowerPart Block(string name, int looks)
    {
        var obj = new SceneObject(name);
        var part = obj.AddComponent<TowerPart>();
        part._breakSound = Sound;
        part._explosionParticles = Debris.GetComponent<ParticleEffect>();
        var label = new SceneObject("Label");
        label.Node.SetParent(obj.Node, keepWorldPose: false);
        part._healthTitle = label.AddComponent<TextLabel>();
        for (int i = 0; i < looks; i++)
        {
            var look = new SceneObject($"Look{i}");
            look.Node.SetParent(obj.Node, keepWorldPose: false);
            part._meshRenderers.Add(look.AddComponent<MeshRenderer>());
        }
        return part;
    }

    /// <summary>Deals the hits of a script such as "10x1 0.5 3": ten hits of 1, one of 0.5, one of 3.</summary>
    public void Hit(string script)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int x = token.IndexOf('x');
            int times = x < 0 ? 1 : int.Parse(token[..x]);
            float value = float.Parse(x < 0 ? token : token[(x + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < times; i++) Tower.TakeDamage(value);
        }
    }

    public void Dispose() => Game.Dispose();
}
