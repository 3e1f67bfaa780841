/*
 * Checks which presses take Level1 from Warmup to Gameplay and which leave it waiting. The
 * constructor, which xUnit runs again for each test case, loads the level directly and lets it
 * settle for three frames. From there Frame supplies the input of exactly one frame and steps
 * once, so an assertion right after it sees what that single frame did.
 */
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;
using AmmoRush.Framework.Services;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Flow;

/// <summary>How the shipped level's warm-up hands over to the run: on the press of a finger or of one key.</summary>
public sealed class RunStartTests : IDisposable
{
    /// <summary>
    /// Shared with the harness: what a test queues here is what the game reads on its next step.
    /// </summary>
    readonly ScriptedFrames _input = new();
    readonly GameHarness _game;

    public RunStartTests()
    {
        _game = new GameHarness(input: _input);
        Assert.True(_game.Runtime.LoadSceneNow("Level1"));
        _game.Step(3);
    }

    public void Dispose() => _game.Dispose();

    GameStateMachine Machine => _game.Runtime.Scene!.Find<GameStateMachine>()!;

    /// <summary>
    /// Queues first and steps second; the other way round, the input would arrive one frame late.
    /// </summary>
    void Frame(Action<InputState> input)
    {
        _input.Queue(input);
        _game.Step();
    }

    // Middle of the window, between the title and the character: only the start button is there.
    static readonly Vector2 Middle = new(270, 560);

    [Fact]
    public void A_finger_going_down_starts_the_run_before_it_comes_up_and_its_drag_steers_at_once()
    {
        Assert.Equal(GameState.Warmup, Machine.CurrentState);
        // No Ended touch is queued, so reaching Gameplay here shows that the press alone is
        // enough.
        Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, Middle)));
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);

        // The same finger, never lifted, drags right: the runner's target follows it.
        var runner = _game.Runtime.Scene!.Find<RunnerPlayerBase>()!;
        float before = runner._targetPosition.X;
        // Ten moves of 6 pixels each take the finger from x 270 to 330, and the target has to
        // follow by more than 0.5.
        for (int i = 1; i <= 10; i++)
        {
            var at = Middle + new Vector2(6f * i, 0f);
            Frame(s => s.AddTouch(new Touch(0, TouchPhase.Moved, at)));
        }
        Assert.True(runner._targetPosition.X > before + 0.5f, $"the drag of the starting finger did not steer: target {before} -> {runner._targetPosition.X}");
    }

    [Fact]
    public void A_press_on_a_shop_card_buys_and_does_not_start_the_run()
    {
        // A balance this large rules out a lack of money as the reason for a failed purchase.
        CurrencySystem.Current!.Save(1_000_000f);
        var card = _game.Runtime.Scene!.FindByPath("Level/UI/Warmup/Content/Shop/Ammo")!.GetComponent<UiRect>()!;
        var centre = card.GetScreenRect(_game.Runtime.Screen).Center;
        // Follows Save, so that the cards are brought up to date with the new balance before the
        // press.
        _game.Runtime.Scene!.Find<UpgradeSystem>()!.RefreshButtons();
        float money = CurrencySystem.Current.GetCurrentAmount();
        Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, centre)));
        Frame(s => s.AddTouch(new Touch(0, TouchPhase.Ended, centre)));
        Assert.Equal(GameState.Warmup, Machine.CurrentState);
        Assert.True(CurrencySystem.Current.GetCurrentAmount() < money, "the press on the card bought nothing");
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void One_key_starts_the_run_when_nothing_has_the_focus(Key key)
    {
        // Guards the precondition: with an element in focus, this would be a different case.
        Assert.Null(_game.Runtime.Scene!.Ui.KeyFocus);
        Frame(s => s.SetKey(key, downThisFrame: true, held: true));
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);
    }

    [Fact]
    public void Alt_and_Enter_is_the_window_s_and_does_not_start_the_run()
    {
        Frame(s =>
        {
            // Alt is held but not newly pressed, as when the chord is typed: Alt first, then Enter
            // in this frame.
            s.SetKey(Key.LeftAlt, downThisFrame: false, held: true);
            s.SetKey(Key.Enter, downThisFrame: true, held: true);
        });
        Assert.Equal(GameState.Warmup, Machine.CurrentState);
    }
}
