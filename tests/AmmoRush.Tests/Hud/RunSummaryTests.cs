/*
 * Checks the summary shown at the end of a run. Each test that plays a level boots the game, lets
 * AddSummary put in a summary wired to fresh labels, and then has the bot win or leaves the
 * character alone to fail. That order matters, because the summary must be in the scene before the
 * level ends. The win tests read the figures early in the count and compare them with the lines,
 * stars and button that appear over later frames, or at once through SkipCount. The star rule is
 * tested on plain figures without a game.
 */
using AmmoRush.Bot;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Game.Hud;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Hud;

/// <summary>The end panels' story of a run, over real levels played by the bot or left alone.</summary>
public class RunSummaryTests
{
    /// <summary>
    /// Keeps the summary together with the labels and objects it was given, so a test can read what
    /// was written without searching the scene.
    /// </summary>
    sealed record Panel(RunSummary Summary, TextLabel Collected, TextLabel Gates, TextLabel Bonus, TextLabel Total, TextLabel Reason, TextLabel Tip, List<SceneObject> Stars, SceneObject Button, SceneObject Skip);

    /// <summary>
    /// Call this after Boot: it waits at most 120 frames for the warm-up and fails the test if the
    /// level does not get there.
    /// </summary>
    static Panel AddSummary(GameHarness game)
    {
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Warmup }, 120));
        var scene = game.Runtime.Scene!;
        // The shell's own summary steps aside: both would count the character's labels.
        scene.Find<RunSummary>()!.Enabled = false;
        TextLabel Label(string name) => scene.CreateObject(name).AddComponent<TextLabel>();
        var stars = Enumerable.Range(0, 3).Select(i => scene.CreateObject($"Star{i}")).ToList();
        var button = scene.CreateObject("Continue");
        var skip = scene.CreateObject("Skip");
        // The summary needs these labels before it can be built, so its own place holds null until
        // the copy returned at the end fills it in.
        var panel = new Panel(null!, Label("Collected"), Label("Gates"), Label("Bonus"), Label("Total"), Label("Reason"), Label("Tip"), stars, button, skip);
        var summary = new RunSummary
        {
            _player = scene.Find<AmmoRush.Game.Character.Player>(),
            _collected = panel.Collected,
            _gates = panel.Gates,
            _bonus = panel.Bonus,
            _total = panel.Total,
            _failReason = panel.Reason,
            _suggestion = panel.Tip,
            _stars = stars,
            _continueButton = button,
            _skipArea = skip,
        };
        scene.CreateObject("Summary").AddComponent(summary);
        // Gives the new component one frame before the caller looks at it; by then the button and
        // the stars are expected to be hidden.
        game.Step();
        return panel with { Summary = summary };
    }

    [Fact]
    public void A_win_counts_up_what_the_run_did_then_lights_its_stars_and_shows_the_button()
    {
        using var game = new GameHarness();
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();
        var panel = AddSummary(game);
        Assert.False(panel.Button.ActiveSelf);
        Assert.All(panel.Stars, s => Assert.False(s.ActiveSelf));

        var results = new List<LevelResult>();
        // The result is read straight after this call, so the level must be finished when PlayBot
        // returns.
        game.Session.PlayBot(new BotRunOptions { Levels = 1 }, results.Add);
        var result = Assert.Single(results);
        Assert.True(result.Won);
        game.Runtime.InputSource = game.Script; // nobody presses Continue while the panel counts
        game.Step(); // the panel counts in the frame after the one the level ended in
        var figures = panel.Summary.Figures;
        Assert.Equal(result.BulletsCollected, figures.BulletsCollected);
        // Each bullet left pays 5, so 12 left would give a bonus of 60.
        Assert.Equal(result.BulletsLeft * 5, figures.Bonus);
        Assert.True(figures.GoodGates > 0);
        Assert.False(panel.Button.ActiveSelf); // still counting
        // The character's own bullets-left and bonus labels count with the rest, from nothing.
        var player = game.Runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!;
        Assert.Equal(string.Empty, player._bulletsLeftTitle!.Text);
        Assert.Equal(string.Empty, player._moneyBonusTitle!.Text);

        // 300 frames are enough for the whole count, so from here the lines must hold their final
        // figures.
        game.Step(60 * 5);
        Assert.Equal(result.BulletsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), player._bulletsLeftTitle.Text);
        Assert.Equal($"+{figures.Bonus}", player._moneyBonusTitle.Text);
        Assert.Equal($"Bullets collected {figures.BulletsCollected}", panel.Collected.Text);
        Assert.Equal($"{figures.BulletsLeft} × 5 = {figures.Bonus}", panel.Bonus.Text);
        Assert.Equal($"Gates {figures.GoodGates} good · {figures.BadGates} bad", panel.Gates.Text);
        // Only the number of lit stars is compared, not which ones they are.
        Assert.Equal(figures.Stars, panel.Stars.Count(s => s.ActiveSelf));
        Assert.InRange(figures.Stars, 1, 3);
        Assert.True(panel.Button.ActiveSelf);
        Assert.False(panel.Skip.ActiveSelf);
        Assert.True(panel.Summary.CountDone);
    }

    [Fact]
    public void A_press_during_the_count_shows_every_figure_and_the_button_at_once_and_the_count_writes_no_more()
    {
        using var game = new GameHarness();
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();
        var panel = AddSummary(game);
        panel.Summary.SkipCount(); // before the level is won: nothing
        Assert.False(panel.Button.ActiveSelf);
        Assert.True(panel.Skip.ActiveSelf);

        var results = new List<LevelResult>();
        game.Session.PlayBot(new BotRunOptions { Levels = 1 }, results.Add);
        Assert.True(Assert.Single(results).Won);
        game.Runtime.InputSource = game.Script;
        game.Step(3); // the count has begun: the first line is part way
        var figures = panel.Summary.Figures;
        Assert.NotEqual($"Bullets collected {figures.BulletsCollected}", panel.Collected.Text);

        panel.Summary.SkipCount();
        Assert.True(panel.Summary.CountDone);
        Assert.True(panel.Button.ActiveSelf);
        Assert.False(panel.Skip.ActiveSelf);
        Assert.Equal(figures.Stars, panel.Stars.Count(s => s.ActiveSelf));
        // Taken right after the skip, and compared again 300 frames later to catch any line that
        // is written after it.
        var shown = new[] { panel.Collected.Text, panel.Gates.Text, panel.Bonus.Text, panel.Total.Text };
        Assert.Equal($"Bullets collected {figures.BulletsCollected}", shown[0]);
        Assert.Equal($"{figures.BulletsLeft} × 5 = {figures.Bonus}", shown[2]);
        // Money is held as a fraction and shown as a rounded whole number.
        Assert.Equal($"Money {(int)MathF.Round(figures.Money)}", shown[3]);

        // The count that was under way does not come back to rewrite a line.
        game.Step(60 * 5);
        Assert.Equal(shown, new[] { panel.Collected.Text, panel.Gates.Text, panel.Bonus.Text, panel.Total.Text });
    }

    [Fact]
    public void A_knock_out_says_how_far_along_it_came_and_that_no_upgrade_would_have_stopped_it()
    {
        // Left alone on level 2, the character runs into the first obstacle.
        using var game = new GameHarness();
        game.Session.Store.SetInt("AmmoRushLUL", 2);
        // The idle player replaces the bot so that nothing steers round the obstacle.
        game.Runtime.InputSource = new IdlePlayer(game.Runtime);
        game.Boot();
        var panel = AddSummary(game);
        var machine = game.Runtime.Scene!.Find<GameManager>()!;
        Assert.True(game.StepUntil(() => machine.CurrentState == GameState.Fail, 60 * 60));
        game.Step();
        var figures = panel.Summary.Figures;
        Assert.False(figures.ReachedFinish);
        // The share is a fraction of the track, while the text gives it as a percentage. Both ends
        // are left out because the run stops somewhere between the start and the finish.
        Assert.InRange(figures.TrackShare, 0.01f, 0.99f);
        Assert.StartsWith("Knocked out by an obstacle ", panel.Reason.Text);
        Assert.EndsWith("% of the way to the finish", panel.Reason.Text);
        Assert.Contains("no upgrade", panel.Tip.Text);
        Assert.Equal(0, figures.Stars);
    }

    /// <summary>
    /// Each row gives won, collected, bad gates, bullets left and the stars expected. Keeping 10 of
    /// 30 is exactly a third and still counts, so the first row earns 1 + 1 + 1 = 3, while 9 of 30
    /// loses that star. Two bad gates and nothing kept leave only the star for the win. A lost run
    /// gets 0 even with all 30 bullets kept.
    /// </summary>
    [Theory]
    [InlineData(true, 30, 0, 10, 3)]
    [InlineData(true, 30, 1, 10, 2)]
    [InlineData(true, 30, 0, 9, 2)]
    [InlineData(true, 30, 2, 0, 1)]
    [InlineData(true, 0, 0, 0, 2)]   // no bullet collected: no share of them to keep
    [InlineData(false, 30, 0, 30, 0)]
    public void Stars_are_one_for_the_win_one_for_no_bad_gate_and_one_for_a_third_kept(bool won, int collected, int badGates, int left, int stars)
    {
        // The other arguments are the same in every row, apart from left * 5, which follows the
        // bullets left, so a difference in stars comes from the row's own values.
        var figures = new RunFigures(won, collected, 3, badGates, 5, 20, left, left * 5, 100f, 1f, true, 0f, 0);
        Assert.Equal(stars, figures.Stars);
    }
}
