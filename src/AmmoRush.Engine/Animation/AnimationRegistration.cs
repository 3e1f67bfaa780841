using AmmoRush.Engine.Files;

namespace AmmoRush.Engine.Animation;

/// <summary>Animators, controllers, clips and curves: the types of this folder that scene and asset files may name.</summary>
public static class AnimationRegistration
{
    public static void Register(TypeRegistry r)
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
