/*
 * Checks that a drag across a full-screen UI area turns an item by pixels times frame time times
 * speed, and when it must leave the item alone. The Fixture puts the drag area and the
 * Item3DInspector on one object and the item elsewhere in the scene. Frame scripts the touches of
 * one frame and steps by a chosen time; Drag strings together a down, a move and an up frame. Only
 * the move frame carries any travel, so the tests compare the item's Euler angles with the start
 * angles plus that one turn.
 */
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Tests.Physics;
using AmmoRush.Tests.Support;
using AmmoRush.Tests.Ui;

namespace AmmoRush.Tests.SceneTools;

public class Item3DInspectorTests
{
    /// <summary>
    /// With the default speed of 50 this makes one pixel worth one degree (0.02 × 50 = 1), so
    /// expected angles can be read straight off the drag.
    /// </summary>
    const float FrameTime = 0.02f;
    /// <summary>
    /// Three different angles, none of them zero, so a swapped or reset axis shows in the
    /// comparison.
    /// </summary>
    static readonly Vector3 StartEuler = new(10, 20, 30);

    /// <summary>A full-screen drag area on an overlay canvas carrying the inspector, and an item turned (10, 20, 30); frames last 0.02 s.</summary>
    sealed class Fixture : IDisposable
    {
        readonly ScriptedInput _input = new();

        public Fixture(bool startEnabled = true, bool withItem = true, float speed = 50f)
        {
            Game = new TestRuntime();
            Game.Runtime.InputSource = _input;
            var scene = Game.NewScene();
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var area = scene.CreateObject("Area", canvas.Node);
            area.AddComponent<UiRect>().FillParent = true;
            area.AddComponent<DragArea>();
            Item = scene.CreateObject("Item");
            Item.Node.EulerAngles = StartEuler;
            // The fields are set before the component is added, so the start flag and the item are
            // there when the inspector comes to life.
            Inspector = new Item3DInspector { _startEnabled = startEnabled, _inspectedItem = withItem ? Item : null, _inspectionSpeed = speed };
            area.AddComponent(Inspector);
            Frame(null);
            Frame(null);
        }

        public TestRuntime Game { get; }
        public SceneObject Item { get; }
        public Item3DInspector Inspector { get; }

        /// <summary>
        /// Null input means a frame without touches. The runtime is stepped directly because the
        /// frame time varies from call to call.
        /// </summary>
        public void Frame(Action<InputState>? input, float frameTime = FrameTime)
        {
            _input.Next = input;
            Game.Runtime.Step(frameTime);
        }

        /// <summary>A finger goes down in one frame and moves by (dx, dy) pixels in the next.</summary>
        public void Drag(float dx, float dy)
        {
            var from = new Vector2(200, 400);
            Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, from)));
            Frame(s => s.AddTouch(new Touch(0, TouchPhase.Moved, from + new Vector2(dx, dy))));
            // The finger lifts where the move ended, so this frame adds no travel and no turn.
            Frame(s => s.AddTouch(new Touch(0, TouchPhase.Ended, from + new Vector2(dx, dy))));
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(10f, 0f, 50f, 10f, 30f, 30f)]   // sideways: about the vertical axis, 10 px × 0.02 s × 50
    [InlineData(-10f, 0f, 50f, 10f, 10f, 30f)]
    [InlineData(0f, 10f, 50f, 20f, 20f, 30f)]   // upwards (screen y grows up): about the world x axis
    [InlineData(5f, -5f, 50f, 5f, 25f, 30f)]
    [InlineData(10f, 0f, 25f, 10f, 25f, 30f)]   // half the speed, half the turn
    public void A_drag_turns_the_item_by_pixels_times_frame_time_times_speed_and_never_about_z(float dx, float dy, float speed, float ex, float ey, float ez)
    {
        using var f = new Fixture(speed: speed);
        Assert.True(f.Inspector.InspectEnabled);
        // A sideways drag changes the second angle and an upward one the first: (5, -5) at speed
        // 50 takes (10, 20, 30) to (5, 25, 30).
        f.Drag(dx, dy);
        Near.Equal(new Vector3(ex, ey, ez), f.Item.Node.EulerAngles, 1e-3f, "Euler angles");
    }

    [Theory]
    [InlineData(0.02f, 0.05f)]  // a long frame after a short one
    [InlineData(0.05f, 0.01f)]  // a short frame after a long one
    public void A_drag_turns_the_item_by_the_time_of_its_own_frame_not_the_one_before(float before, float during)
    {
        using var f = new Fixture();
        var from = new Vector2(200, 400);
        f.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, from)), before);
        f.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Moved, from + new Vector2(10, 0))), during);
        // For the row (0.02, 0.05) the turn is 10 × 0.05 × 50 = 25, giving 45 degrees; using the
        // time of the frame before would give only 30.
        Near.Equal(new Vector3(10, 20 + 10 * during * 50, 30), f.Item.Node.EulerAngles, 1e-3f, "Euler angles");
        f.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Ended, from + new Vector2(10, 0))), before);
        Near.Equal(new Vector3(10, 20 + 10 * during * 50, 30), f.Item.Node.EulerAngles, 1e-3f, "Euler angles after the finger is lifted");
    }

    public enum Idle { NotStartEnabled, NoItem, InspectorDisabled, ItemDestroyed }

    [Theory]
    [InlineData(Idle.NotStartEnabled)]
    [InlineData(Idle.NoItem)]
    [InlineData(Idle.InspectorDisabled)]
    [InlineData(Idle.ItemDestroyed)]
    public void A_drag_changes_nothing_without_inspection_an_item_or_an_enabled_inspector(Idle idle)
    {
        // Two of the idle cases are set up at construction; the other two happen to a fixture that
        // is already running.
        using var f = new Fixture(startEnabled: idle != Idle.NotStartEnabled, withItem: idle != Idle.NoItem);
        if (idle == Idle.InspectorDisabled) f.Inspector.Enabled = false;
        if (idle == Idle.ItemDestroyed) f.Game.Scene.Destroy(f.Item);
        // An empty frame passes between the change and the drag, so the destruction or disabling
        // has taken hold before the finger goes down.
        f.Frame(null);
        f.Drag(10, 10);
        Near.Equal(StartEuler, f.Item.Node.EulerAngles, 1e-3f, "Euler angles");
        // InspectEnabled tells only whether inspection is switched on; it stays true with no item,
        // a destroyed item or a disabled inspector.
        Assert.Equal(idle != Idle.NotStartEnabled, f.Inspector.InspectEnabled);
    }

    [Fact]
    public void A_new_item_is_turned_in_place_of_the_old_but_setting_one_does_not_enable_inspection()
    {
        using (var f = new Fixture())
        {
            var other = f.Game.Scene.CreateObject("Other");
            f.Inspector.SetInspectedItem(other);
            f.Drag(10, 0);
            Near.Equal(StartEuler, f.Item.Node.EulerAngles, 1e-3f, "old item");
            // The new item starts unturned, so ten pixels give exactly (0, 10, 0): the old item's
            // angles are not carried over.
            Near.Equal(new Vector3(0, 10, 0), other.Node.EulerAngles, 1e-3f, "new item");
        }
        using (var f = new Fixture(startEnabled: false, withItem: false))
        {
            f.Inspector.SetInspectedItem(f.Item);
            Assert.False(f.Inspector.InspectEnabled);
            f.Drag(10, 0);
            Near.Equal(StartEuler, f.Item.Node.EulerAngles, 1e-3f, "item");
        }
    }

    [Fact]
    public void While_the_game_is_paused_a_drag_does_not_turn_the_item()
    {
        using var f = new Fixture();
        // Frames are still stepped with their usual time and touches while paused, so the item
        // must stay still although the drag arrives.
        f.Game.Runtime.Paused = true;
        f.Drag(10, 0);
        Near.Equal(StartEuler, f.Item.Node.EulerAngles, 1e-3f, "Euler angles");
    }
}
