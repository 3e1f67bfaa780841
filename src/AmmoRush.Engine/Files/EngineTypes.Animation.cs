/*
 * Adds the animation component, its controller, states, transitions, clips and the key and curve
 * records to the registry, where file readers look types up by name.
 */
using AmmoRush.Engine.Animation;

namespace AmmoRush.Engine.Files;

public static partial class EngineTypes
{
    static partial void RegisterAnimation(TypeRegistry r)
    {
        r.Register<Animator>();
        r.Register<AnimatorController>();
        r.Register<AnimatorState>();
        r.Register<AnimatorTransition>();
        r.Register<AnimationClip>();
        r.Register<LimbTrack>();
        r.Register<VectorKey>();
        r.Register<AnimationCurve>();
        r.Register<Keyframe>();
    }
}
