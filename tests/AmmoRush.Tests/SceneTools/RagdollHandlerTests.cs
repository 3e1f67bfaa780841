/*
 * Checks RagdollHandler, which switches a character between a normal mode and a limp one. Going
 * limp turns the main collider and the animator off, makes the main body kinematic, turns the limb
 * colliders on and frees the limb bodies; the normal mode reverses all of it. Character builds the
 * hierarchy in a physics world, and AssertMode compares the parts with the values of one mode.
 * Tests with a Character step the world once before the first switch, so that the handler is
 * created and has gathered its lists of colliders and bodies.
 */
using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Tests.Physics;

namespace AmmoRush.Tests.SceneTools;

public class RagdollHandlerTests
{
    /// <summary>
    /// A character standing on a track: the root carries the main capsule, the main body and the
    /// animator; a torso and an arm below it carry their own box and body. The authored set-up is
    /// deliberately mixed, so that each switch has something to change.
    /// </summary>
    sealed class Character : IDisposable
    {
        /// <summary>
        /// Without an animator only the handler's reference is null; the component still sits on
        /// the root, so a test can see that it was left untouched.
        /// </summary>
        public Character(bool withAnimator = true, bool withSpareLimb = false)
        {
            World = new PhysicsFixture();
            World.Track();
            var root = World.Object("Character", new Vector3(0, 0, 0));
            MainCollider = root.AddComponent<CapsuleCollider>();
            MainCollider.Height = 1.8f;
            // Centred at half its height, so the capsule's lower end is at the root's own height.
            MainCollider.Center = new Vector3(0, 0.9f, 0);
            MainBody = root.AddComponent<RigidBody>();
            MainBody.IsKinematic = true;
            Animator = root.AddComponent<Animator>();

            // The torso is authored with its limp-mode values and the arm with its normal ones, so
            // a first switch either way has to change one of them.
            Torso = Limb("Torso", root.Node, new Vector3(0, 1.2f, 0), colliderOn: true, kinematic: false);
            // The arm hangs below the torso, not the root, so gathering has to go deeper than
            // direct children.
            Arm = Limb("Arm", Torso.Collider.Node, new Vector3(0.5f, 1.4f, 0), colliderOn: false, kinematic: true);
            if (withSpareLimb)
            {
                Spare = Limb("Spare", Torso.Collider.Node, new Vector3(-0.5f, 1.4f, 0), colliderOn: true, kinematic: false);
                // Switched off before the handler is added, so this limb is inactive when the
                // lists are gathered.
                Spare.Collider.Object.SetActive(false);
            }

            // The handler comes last, when the whole hierarchy stands and its references can be
            // filled in.
            Handler = new RagdollHandler { _mainCollider = MainCollider, _mainRigidbody = MainBody, _animator = withAnimator ? Animator : null };
            root.AddComponent(Handler);
        }

        (BoxCollider Collider, RigidBody Body) Limb(string name, Node parent, Vector3 position, bool colliderOn, bool kinematic)
        {
            var obj = World.Object(name, position, parent);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f);
            box.Enabled = colliderOn;
            var body = obj.AddComponent<RigidBody>();
            body.IsKinematic = kinematic;
            return (box, body);
        }

        public PhysicsFixture World { get; }
        public RagdollHandler Handler { get; }
        public CapsuleCollider MainCollider { get; }
        public RigidBody MainBody { get; }
        public Animator Animator { get; }
        public (BoxCollider Collider, RigidBody Body) Torso { get; }
        public (BoxCollider Collider, RigidBody Body) Arm { get; }
        public (BoxCollider Collider, RigidBody Body) Spare { get; }

        public void Dispose() => World.Dispose();
    }

    /// <summary>The set-up of both modes, row by row: ragdoll (true) and normal (false).</summary>
    static void AssertMode(Character c, bool ragdoll, bool animatorFollows = true)
    {
        // The main parts run opposite to the limbs: when limp, the main body is kinematic and its
        // collider off, while the limb bodies are free and their colliders on.
        Assert.Equal(ragdoll, c.MainBody.IsKinematic);
        Assert.Equal(!ragdoll, c.MainCollider.Enabled);
        if (animatorFollows) Assert.Equal(!ragdoll, c.Animator.Enabled);
        // The spare limb is left out because it must not follow the switches.
        foreach (var (collider, body) in new[] { c.Torso, c.Arm })
        {
            Assert.Equal(ragdoll, collider.Enabled);
            Assert.Equal(!ragdoll, body.IsKinematic);
        }
    }

    [Theory]
    [InlineData(new[] { true }, true)]
    [InlineData(new[] { false }, false)]
    [InlineData(new[] { true, false }, false)]
    [InlineData(new[] { false, true }, true)]
    [InlineData(new[] { true, true }, true)]       // the same mode again sets the same values
    [InlineData(new[] { true, false, true }, true)]
    public void Each_switch_leaves_the_set_up_of_the_last_mode_asked_for(bool[] calls, bool expectRagdoll)
    {
        using var c = new Character();
        c.World.Step();
        foreach (bool value in calls) c.Handler.SetRagdollActive(value);
        AssertMode(c, expectRagdoll);
        c.World.Step(); // the physics step takes the switched parts without complaint
        AssertMode(c, expectRagdoll);
    }

    [Fact]
    public void The_lists_hold_the_main_parts_too_in_hierarchy_order_yet_they_keep_their_own_rows()
    {
        using var c = new Character();
        c.World.Step();
        // The order is root, torso, arm: a parent comes before what hangs below it.
        Assert.Equal(new Collider[] { c.MainCollider, c.Torso.Collider, c.Arm.Collider }, c.Handler._ragdollCollidersList);
        Assert.Equal(new[] { c.MainBody, c.Torso.Body, c.Arm.Body }, c.Handler._ragdollRigidbodiesList);
        c.Handler.SetRagdollActive(true);
        // As a member of the list the main collider would be turned on and the main body freed, so
        // these values show that the main parts' own settings win.
        Assert.False(c.MainCollider.Enabled);
        Assert.True(c.MainBody.IsKinematic);
    }

    [Fact]
    public void Without_an_animator_reference_only_the_physics_switches()
    {
        using var c = new Character(withAnimator: false);
        c.World.Step();
        c.Handler.SetRagdollActive(true);
        AssertMode(c, ragdoll: true, animatorFollows: false);
        // The animator was on from the start and must stay on through both switches.
        Assert.True(c.Animator.Enabled);
        c.Handler.SetRagdollActive(false);
        AssertMode(c, ragdoll: false, animatorFollows: false);
        Assert.True(c.Animator.Enabled);
    }

    [Fact]
    public void A_limb_inactive_at_creation_keeps_its_settings_through_every_switch_even_once_active()
    {
        using var c = new Character(withSpareLimb: true);
        c.World.Step();
        Assert.DoesNotContain(c.Spare.Collider, c.Handler._ragdollCollidersList);
        c.Handler.SetRagdollActive(false);
        // The limb becomes active only after gathering, and the later switches still have to miss
        // it.
        c.Spare.Collider.Object.SetActive(true);
        c.Handler.SetRagdollActive(true);
        c.Handler.SetRagdollActive(false);
        // On and not kinematic are the authored values. The last switch was to normal mode, which
        // would have left a listed limb off and kinematic.
        Assert.True(c.Spare.Collider.Enabled);
        Assert.False(c.Spare.Body.IsKinematic);
    }

    [Fact]
    public void Before_creation_a_switch_reaches_only_the_referenced_main_parts()
    {
        using var world = new PhysicsFixture();
        // Built directly instead of through a scene, so the handler added below has not been
        // created in one and has gathered no limbs.
        var template = new SceneObject("Loose");
        var main = template.AddComponent<CapsuleCollider>();
        var limb = new SceneObject("Limb");
        limb.Node.SetParent(template.Node);
        var limbCollider = limb.AddComponent<BoxCollider>();
        // Only the collider is referenced; the switch has to cope with a missing body and
        // animator.
        var handler = new RagdollHandler { _mainCollider = main };
        template.AddComponent(handler);

        handler.SetRagdollActive(true);
        Assert.False(main.Enabled);
        Assert.True(limbCollider.Enabled);
    }

    [Fact]
    public void A_limp_torso_falls_while_the_kinematic_main_body_holds_the_root_and_standing_up_stops_the_fall()
    {
        using var c = new Character();
        c.World.Step();
        c.Handler.SetRagdollActive(true);
        c.World.Step(20);
        float fallen = c.Torso.Body.Node.Position.Y;
        // The torso starts at 1.2, so being below 1.1 means a real fall and not mere settling.
        Assert.True(fallen < 1.1f, $"the torso did not fall: {fallen}");
        // The root must not move at all, although the torso hanging from it has fallen.
        Assert.Equal(Vector3.Zero, c.MainBody.Node.Position);

        c.Handler.SetRagdollActive(false);
        c.World.Step(20);
        // The torso stays where it fell: switching back makes it kinematic, which stops the fall
        // but does not lift it to its old height.
        Assert.Equal(fallen, c.Torso.Body.Node.Position.Y, 3);
    }

    [Fact]
    public void A_destroyed_limb_is_skipped()
    {
        using var c = new Character();
        c.World.Step();
        c.World.Scene.Destroy(c.Arm.Collider.Object);
        // The lists were gathered before the arm was destroyed, and this step lets the destruction
        // finish before the switches run.
        c.World.Step();
        c.Handler.SetRagdollActive(true);
        Assert.True(c.Torso.Collider.Enabled);
        c.Handler.SetRagdollActive(false);
        Assert.False(c.Torso.Collider.Enabled);
    }
}
