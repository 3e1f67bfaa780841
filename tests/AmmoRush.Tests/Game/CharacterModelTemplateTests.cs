/*
 * Loads the Player template from the shipped assets and checks both character models by geometry
 * alone. No runtime or animator takes part: a test sets a joint's LocalRotation itself, then reads
 * world positions or mesh bounds, which follow from the chain of parents. A renamed or missing
 * body part fails the test too, since Find throws.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;
using AmmoRush.Game;

namespace AmmoRush.Tests.Game;

/// <summary>The shipped characters' models, posed by hand as the clips pose them.</summary>
public class CharacterModelTemplateTests
{
    readonly AssetLibrary _library = new(Path.Combine(AppContext.BaseDirectory, "assets"), GameTypes.CreateRegistry(), new Log());

    /// <summary>
    /// Goes down one direct child per path segment. First throws when a name is missing and takes
    /// the earliest child when a name occurs twice.
    /// </summary>
    static Node Find(Node root, string path)
    {
        var node = root;
        foreach (var name in path.Split('/')) node = node.Children.First(c => c.Object.Name == name);
        return node;
    }

    [Theory]
    [InlineData("Models/Rookie")]
    [InlineData("Models/Commando")]
    public void In_the_aiming_pose_the_gun_points_ahead_from_the_hand_and_the_muzzle_is_at_its_end(string model)
    {
        var root = _library.LoadTemplate("Player").Node;
        var character = Find(root, model);
        // The run clip holds the gun arm at -80 degrees about x; aiming straight is -90.
        foreach (float pitch in new[] { -80f, -90f })
        {
            // Has to precede the reads below: the hand and the gun hang under the arm and turn
            // with it.
            Find(character, "Body/ArmR").LocalRotation = Rotations.FromEuler(pitch, 0f, 0f);
            var hand = Find(character, "Body/ArmR/Hand").Position;
            var muzzle = Find(character, "Body/ArmR/Gun/Muzzle").Position;
            var barrel = Find(character, "Body/ArmR/Gun/Barrel").Position;

            Assert.True(muzzle.Z - hand.Z > 0.4f, $"{model} at {pitch}: the muzzle {muzzle} is not ahead of the hand {hand}");
            // At -80 degrees the arm is 10 degrees short of level, so the muzzle may differ from
            // the hand by up to 0.2 in height.
            Assert.True(MathF.Abs(muzzle.Y - hand.Y) < 0.2f, $"{model} at {pitch}: the muzzle {muzzle} is not level with the hand {hand}");
            Assert.True(barrel.Z > hand.Z && barrel.Z < muzzle.Z, $"{model}: the barrel {barrel} is not between hand and muzzle");
        }
    }

    [Theory]
    [InlineData("Models/Rookie")]
    [InlineData("Models/Commando")]
    public void The_hanging_arm_reaches_its_hand_and_the_legs_reach_the_ground(string model)
    {
        // No joint is turned here: the template as loaded already has its arms hanging.
        var root = _library.LoadTemplate("Player").Node;
        var character = Find(root, model);
        foreach (var side in new[] { "L", "R" })
        {
            var arm = Find(character, $"Body/Arm{side}/Mesh").Object.GetComponent<MeshRenderer>()!.GetWorldBounds();
            var hand = Find(character, $"Body/Arm{side}/Hand").Object.GetComponent<MeshRenderer>()!.GetWorldBounds();
            // No gap between sleeve and hand: the hand does not float.
            Assert.True(arm.Min.Y <= hand.Max.Y, $"arm {side} ends at {arm.Min.Y}, its hand starts at {hand.Max.Y}");
            var shoe = Find(character, $"Body/Leg{side}/Shoe").Object.GetComponent<MeshRenderer>()!.GetWorldBounds();
            // The sole may be at most 0.02 above or below height 0, so the character neither
            // floats nor sinks in.
            Assert.InRange(shoe.Min.Y, -0.02f, 0.02f);
        }
    }
}
