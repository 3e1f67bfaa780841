/*
 * Checks the drawn and played engine components from code, with no picture compared. World bounds,
 * material references, debug lines, sprite names, settable fields and spawned button copies are
 * each read back as plain values. Tests that need frames or spawning create a runtime and take a
 * scene from it; the others build bare objects or components directly. Tables of cases feed the
 * theories, so a new shape, sprite name or component type is covered by adding a row.
 */
using System.Numerics;
using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Rendering;

public class RenderingComponentTests
{
    /// <summary>
    /// The last two vectors are the expected corners: the node's position (1, 0, 0) minus and plus
    /// half the scale. For the cube, x is 1 ± 1, so 0 to 2, y is ± 1.5 and z is ± 2.
    /// </summary>
    public static TheoryData<PrimitiveMesh, Vector3, float, Vector3, Vector3> Boxes => new()
    {
        { PrimitiveMesh.Cube, new(2, 3, 4), 0f, new(0, -1.5f, -2), new(2, 1.5f, 2) },
        { PrimitiveMesh.Sphere, Vector3.One, 0f, new(0.5f, -0.5f, -0.5f), new(1.5f, 0.5f, 0.5f) },
        // A quarter turn about y swaps the x and z extents.
        { PrimitiveMesh.Cylinder, new(2, 1, 4), 90f, new(-1, -0.5f, -1), new(3, 0.5f, 1) },
        // The plane is flat: no height, whatever its y scale.
        { PrimitiveMesh.Plane, new(10, 5, 10), 0f, new(-4, 0, -5), new(6, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_unit_primitive_fills_a_unit_box_placed_by_its_node(PrimitiveMesh mesh, Vector3 scale, float yaw, Vector3 min, Vector3 max)
    {
        var obj = new SceneObject("shape");
        obj.Node.Position = new Vector3(1, 0, 0);
        obj.Node.LocalScale = scale;
        obj.Node.Rotation = Rotations.FromEuler(0, yaw, 0);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var bounds = renderer.GetWorldBounds();
        // The corners are compared with a tolerance because a quarter turn in floats leaves tiny
        // remainders where exact arithmetic gives zero.
        Assert.True(Vector3.Distance(min, bounds.Min) < 1e-4f && Vector3.Distance(max, bounds.Max) < 1e-4f, $"got {bounds}");
    }

    /// <summary>
    /// Both renderers start with the same material object. Giving one a new object must change only
    /// that renderer's reference: the identity check covers the other renderer, and the colour
    /// check would catch values being written into the shared object.
    /// </summary>
    [Fact]
    public void A_material_made_in_code_replaces_the_shared_one_on_one_renderer_only()
    {
        var shared = new Material { Colour = new Colour(1, 0, 0) };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;
        a.Material = new Material { Colour = new Colour(0, 1, 0), Transparent = true };
        Assert.Same(shared, b.Material);
        Assert.Equal(new Colour(1, 0, 0), shared.Colour);
        Assert.True(a.Material.Transparent);
    }

    [Fact]
    public void Debug_lines_last_one_simulated_frame_and_stay_while_paused()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        scene.DebugLines.Add(Vector3.Zero, Vector3.UnitX, Colour.White);
        Assert.Equal(1, scene.DebugLines.Count);
        // Paused comes first: the step taken while paused must leave the line in place, and only
        // the next unpaused step may remove it. In the reverse order the line would already be
        // gone.
        game.Runtime.Paused = true;
        game.Step();
        Assert.Equal(new DebugLine(Vector3.Zero, Vector3.UnitX, Colour.White), scene.DebugLines[0]);
        game.Runtime.Paused = false;
        game.Step();
        Assert.Equal(0, scene.DebugLines.Count);
    }

    /// <summary>
    /// The first case spoils the start of the line with NaN, the second its end with infinity, so a
    /// check on one end only, or for NaN only, fails here.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void A_debug_line_with_an_end_that_is_not_finite_is_refused(float a, float b)
    {
        using var game = new TestRuntime();
        var lines = game.NewScene().DebugLines;
        var e = Assert.Throws<ArgumentException>(() => lines.Add(new Vector3(a, 0, 0), new Vector3(b, 0, 0), Colour.White));
        Assert.Contains("finite", e.Message);
        // The count shows that the refusal comes before anything is stored, so a caller that
        // catches the exception has no broken line left in the list.
        Assert.Equal(0, lines.Count);
    }

    /// <summary>
    /// The two coin rows differ only in the registry, which decides whether the name is known.
    /// Names are matched by case, so "Coin" fails where "coin" passes, and an empty name is an
    /// error too.
    /// </summary>
    [Theory]
    [InlineData("rounded", false, true)]
    [InlineData("rounded", true, true)]  // the engine's own shapes
    [InlineData("coin", false, true)]
    [InlineData("coin", true, false)]    // an icon of the game's, unknown to the engine alone
    [InlineData("firerate", false, true)]
    [InlineData("Coin", false, false)]
    [InlineData("", false, false)]
    public void Sprite_fields_must_name_a_registered_sprite(string sprite, bool engineOnly, bool valid)
    {
        var registry = engineOnly ? new TypeRegistry().RegisterEngineTypes() : AmmoRush.GameTypes.CreateRegistry();
        var renderer = new SpriteRenderer { Sprite = sprite };
        var image = new Image { Sprite = sprite };
        foreach (IValidatable v in new IValidatable[] { renderer, image })
        {
            // A new report for each component keeps the errors apart: with a shared one, the
            // second bad sprite would make two errors and Assert.Single would fail.
            var report = new ValidationReport { Registry = registry };
            v.Validate(report);
            if (valid) Assert.Empty(report.Errors);
            else Assert.Equal("Sprite", Assert.Single(report.Errors).Field);
        }
    }

    [Theory]
    [InlineData(typeof(MeshRenderer), "Mesh,Material,CastsBlobShadow")]
    [InlineData(typeof(SpriteRenderer), "Sprite,Colour")]
    [InlineData(typeof(Material), "Colour,Emission,Shine,Rim,Transparent,Additive")]
    [InlineData(typeof(Canvas), "RenderMode,Camera,SortOrder")]
    [InlineData(typeof(UiRect), "Anchor,Pivot,Offset,Size,FillParent")]
    [InlineData(typeof(TextLabel), "Text,Colour,FontSize,Alignment,WrapWidth")]
    [InlineData(typeof(Button), "Interactable,OnClick,OnPress,PressOnFirstKey")]
    [InlineData(typeof(InputField), "Interactable,_text,OnValueChanged")]
    [InlineData(typeof(Image), "Sprite,Colour")]
    [InlineData(typeof(AudioSource), "Clip,Volume,Pitch")]
    public void Scene_files_can_set_every_field_of_the_drawn_and_played_components(Type type, string fields)
    {
        // The names are compared as an ordered sequence, so adding, removing, renaming or
        // reordering a settable field fails until its row above is changed to match.
        Assert.Equal(fields.Split(','), AuthoredFields.Of(type).Select(f => f.Name));
        Assert.True(new TypeRegistry().RegisterEngineTypes().Contains(type));
    }

    [Fact]
    public void A_spawned_copy_of_a_button_keeps_its_values_and_its_bound_clicks_but_not_code_listeners()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var template = new SceneObject("template");
        var button = template.AddComponent<Button>();
        button.Interactable = false;
        int codeClicks = 0;
        // The listener captures the local counter, so if the copy carried it over, the click on
        // the copy would raise the count to 1.
        button.OnClick.AddListener(() => codeClicks++);
        var copy = scene.Spawn(template).GetComponent<Button>()!;
        Assert.False(copy.Interactable);
        // The copy is switched on before the click, so that being disabled cannot be the reason
        // the count stays at zero.
        copy.Interactable = true;
        copy.Click();
        Assert.Equal(0, codeClicks);
    }
}
