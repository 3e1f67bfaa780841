using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Animation;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>
/// A boss built in code and brought to life like a loaded scene: its root scaled as given (it is
/// also the node that shrinks), a box collider, a health label, two charge-up and two shot
/// effects, and an animator whose controller makes the triggers visible. "Die" leads to Death
/// only from Idle, and nothing ignores "Hit", so a killing hit that also fires "Hit" (before or
/// after "Die") does not end in Death.
/// </summary>
sealed class EnemyFixture : IDisposable
{
    public EnemyFixture(int maxHealth = 10, Vector3? scale = null)
    {
        Game = new TestRuntime();
        Game.NewScene();
        var root = new SceneObject("Enemy") { Layer = 10 };
        root.Node.LocalPosition = new Vector3(0f, 0f, 20f);
        root.Node.LocalScale = scale ?? new Vector3(2f);
        Collider = (BoxCollider)root.AddComponent(new BoxCollider());
        Animator = root.AddComponent<Animator>();
        Animator.Controller = Controller();
        Enemy = root.AddComponent<Enemy>();
        Enemy._maxHealth = maxHealth;
        Enemy._parent = root.Node;
        Enemy._animator = Animator;
        Enemy._healthTitle = Child(root, "Health", new Vector3(0f, 2f, 0f)).AddComponent<TextLabel>();
        for (int i = 0; i < 2; i++)
        {
            Enemy._powerupParticles.Add(Effect(root, $"Charge{i}", new Vector3(i, 1f, 0.5f)));
            Enemy._shootParticles.Add(Effect(root, $"Shot{i}", new Vector3(i - 0.5f, 1f, 0.5f)));
        }
        Game.Scene.Populate(new[] { root });
    }

    public TestRuntime Game { get; }
    public Enemy Enemy { get; }
    public Animator Animator { get; }
    public BoxCollider Collider { get; }
    public TextLabel Label => Enemy._healthTitle!;
    public Vector3 Scale => Enemy.Node.LocalScale;

    static AnimatorController Controller()
    {
        var controller = new AnimatorController { DefaultState = "Idle", CrossFade = 0f };
        foreach (var name in new[] { "Idle", "Hit", "Death", "Win" })
            controller.States.Add(new AnimatorState { Name = name, Clip = Rig.Clip(1f, true) });
        controller.Transitions.Add(new AnimatorTransition { Trigger = "Hit", To = "Hit", Restart = true });
        controller.Transitions.Add(new AnimatorTransition { From = "Idle", Trigger = "Die", To = "Death" });
        controller.Transitions.Add(new AnimatorTransition { Trigger = "Victory", To = "Win" });
        return controller;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = new SceneObject(name);
        child.Node.SetParent(parent.Node, keepWorldPose: false);
        child.Node.LocalPosition = position;
        return child;
    }

    static ParticleEffect Effect(SceneObject parent, string name, Vector3 position) =>
        (ParticleEffect)Child(parent, name, position).AddComponent(new ParticleEffect { PlayOnSpawn = false, RateOverTime = 0f });

    /// <summary>Deals the hits of a script such as "10x1 0.4": ten hits of 1, one of 0.4.</summary>
    public void Hit(string script)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int x = token.IndexOf('x');
            int times = x < 0 ? 1 : int.Parse(token[..x]);
            float value = float.Parse(x < 0 ? token : token[(x + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < times; i++) Enemy.TakeDamage(value);
        }
    }

    public void Dispose() => Game.Dispose();
}
