using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Switches a character between its normal set-up (one main capsule collider and main body
/// carry it, the animator drives its pose) and a ragdoll (animator and main collider off, the
/// limbs' own colliders and bodies take over). It sits on the character's root and gathers the
/// limbs once, at creation, from the objects active at that moment. It never picks a mode by
/// itself: the character starts as the scene authored it.
/// </summary>
public class RagdollHandler : Component
{
    /// <summary>The collider of the whole character in normal mode.</summary>
    [Authored] public CapsuleCollider? _mainCollider;

    /// <summary>The body of the whole character in normal mode.</summary>
    [Authored] public RigidBody? _mainRigidbody;

    /// <summary>The character's animation controller.</summary>
    [Authored] public Animator? _animator;

    /// <summary>Every collider on this object and below it, main collider included; gathered at creation.</summary>
    internal readonly List<Collider> _ragdollCollidersList = new();

    /// <summary>Every rigid body on this object and below it, main body included; gathered at creation.</summary>
    internal readonly List<RigidBody> _ragdollRigidbodiesList = new();

    protected override void OnCreated()
    {
        _ragdollCollidersList.Clear();
        _ragdollRigidbodiesList.Clear();
        Object.GetComponentsInChildren(_ragdollCollidersList, includeInactive: false);
        Object.GetComponentsInChildren(_ragdollRigidbodiesList, includeInactive: false);
    }

    /// <summary>
    /// True makes the character limp: the main body kinematic, main collider and animator off,
    /// every other gathered collider on and body simulated. False restores the normal set-up.
    /// Velocities and poses are left as the physics holds them.
    /// </summary>
    public void SetRagdollActive(bool value)
    {
        if (_mainRigidbody.Alive()) _mainRigidbody!.IsKinematic = value;
        if (_mainCollider.Alive()) _mainCollider!.Enabled = !value;
        if (_animator.Alive()) _animator!.Enabled = !value;

        for (int i = 0; i < _ragdollCollidersList.Count; i++)
        {
            var collider = _ragdollCollidersList[i];
            // The main parts are gathered too when they sit on or below this object; they keep their own rows.
            if (ReferenceEquals(collider, _mainCollider) || !collider.Alive()) continue;
            collider.Enabled = value;
        }
        for (int i = 0; i < _ragdollRigidbodiesList.Count; i++)
        {
            var body = _ragdollRigidbodiesList[i];
            if (ReferenceEquals(body, _mainRigidbody) || !body.Alive()) continue;
            body.IsKinematic = !value;
        }
    }
}
