using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>Advances the enabled animators of one scene once a frame, in the order they were enabled.</summary>
public sealed class AnimationSystem
{
    readonly List<Animator> _animators = new();

    internal AnimationSystem(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    /// <summary>The animators that are stepped each frame.</summary>
    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    internal void Step(float dt)
    {
        // Animators run no game code, so the list cannot change while it is walked.
        for (int i = 0; i < _animators.Count; i++) _animators[i].Advance(dt);
    }

    internal void Dispose() => _animators.Clear();
}
