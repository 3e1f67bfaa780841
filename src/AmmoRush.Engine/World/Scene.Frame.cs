using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Navigation;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;

namespace AmmoRush.Engine.World;

// The fixed order of one frame and the per-scene simulation services.
public sealed partial class Scene
{
    public PhysicsWorld Physics { get; private set; } = null!;
    public TweenSystem Tweens { get; private set; } = null!;
    public AnimationSystem Animation { get; private set; } = null!;
    public NavigationSystem Navigation { get; private set; } = null!;
    public ParticleWorld Particles { get; private set; } = null!;
    public CameraSystem Cameras { get; private set; } = null!;
    public UiSystem Ui { get; private set; } = null!;
    public DebugLines DebugLines { get; private set; } = null!;

    void CreateServices()
    {
        Physics = new PhysicsWorld(this);
        Tweens = new TweenSystem(this);
        Animation = new AnimationSystem(this);
        Navigation = new NavigationSystem(this);
        Particles = new ParticleWorld(this);
        Cameras = new CameraSystem(this);
        Ui = new UiSystem(this);
        DebugLines = new DebugLines();
    }

    void DisposeServices()
    {
        Physics.Dispose();
        Tweens.Dispose();
        Animation.Dispose();
        Navigation.Dispose();
        Particles.Dispose();
        Cameras.Dispose();
    }

    /// <summary>
    /// The simulation part of a frame, after input: physics (bodies, then trigger contacts);
    /// before-first-frame and per-frame steps; resumed timed sequences; animators and
    /// navigation agents; tweens; particles with their collision reports; camera placement.
    /// Drawing and the end of the frame follow in the runtime. The last frame's debug lines go first.
    /// </summary>
    internal void Simulate(float dt)
    {
        DebugLines.Clear();
        Physics.Step(dt);
        RunFirstFrameSteps();
        RunFrameSteps();
        Sequences.ResumeDue();
        Animation.Step(dt);
        Navigation.Step(dt);
        Tweens.Step(dt);
        Particles.Step(dt);
        Cameras.Step(dt);
    }
}
