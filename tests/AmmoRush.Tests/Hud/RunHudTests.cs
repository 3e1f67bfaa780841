using AmmoRush.Bot;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Game.Hud;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Hud;

/// <summary>The run's numbers shown while the bot plays a real level: they always match what the character holds.</summary>
public class RunHudTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_hud_shows_the_stack_the_damage_and_the_fire_rate_as_they_change_and_the_way_to_the_finish(int level)
    {
        using var game = new GameHarness();
        game.Session.Store.SetInt("AmmoRushLUL", level);
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Warmup }, 120));
        var scene = game.Runtime.Scene!;
        var player = scene.Find<AmmoRush.Game.Character.Player>()!;
        TextLabel Label(string name) => scene.CreateObject(name).AddComponent<TextLabel>();
        var count = Label("Count");
        var damage = Label("Damage");
        var rate = Label("Rate");
        var change = Label("Change");
        var fill = scene.CreateObject("Fill").AddComponent<UiRect>();
        var hud = (RunHud)scene.CreateObject("Hud").AddComponent(new RunHud
        {
            _player = player,
            _bulletCount = count,
            _damage = damage,
            _fireRate = rate,
            _change = change,
            _progressFill = fill,
            _progressWidth = 500f,
        });
        var machine = scene.Find<GameManager>()!;

        float lastProgress = 0f;
        var changes = new HashSet<string>();
        int before = player.Stack!.CurrentCount;
        float lastDelay = 0f;
        string lastStartDamage = string.Empty, lastStartRate = string.Empty;
        static string Rate(float delay) => Format.Apply("{0}/s", MathF.Round(10f / delay) / 10f);
        for (int frame = 0; frame < 60 * 120 && machine.CurrentState is not (GameState.Win or GameState.Fail); frame++)
        {
            game.Step();
            // Bullets added by a sequence (after the per-frame steps) show a frame later.
            int now = player.Stack!.CurrentCount;
            Assert.True(count.Text == Format.Number(now) || count.Text == Format.Number(before), $"shows {count.Text}, the stack held {before} and now {now}");
            before = now;
            if (player._temporaryFireRateBoost > 0f) Assert.Equal(Format.Number(Format.RoundToInt(player._temporaryDamageBoost)), damage.Text);
            else
            {
                // Before the run: what it will start with, from the upgrades bought so far (a purchase shows a frame later).
                var (startDamage, startDelay) = player.StartingFigures();
                Assert.True(damage.Text == Format.Number(Format.RoundToInt(startDamage)) || damage.Text == lastStartDamage, $"shows damage {damage.Text} before the run, which starts with {startDamage}");
                Assert.True(rate.Text == Rate(startDelay) || rate.Text == lastStartRate, $"shows {rate.Text} before the run, which starts with a delay of {startDelay}");
                Assert.NotEqual(string.Empty, damage.Text);
                lastStartDamage = Format.Number(Format.RoundToInt(startDamage));
                lastStartRate = Rate(startDelay);
                Assert.True(change.Alpha < 0.01f, $"announced \"{change.Text}\" before the run");
            }
            // The delay between shots is set when the run starts; before that there is no rate to show.
            // The finish's own shorter delay is set by a sequence, so it too shows a frame later.
            float delay = player._temporaryFireRateBoost;
            if (delay > 0f && lastDelay > 0f) Assert.True(rate.Text == Rate(delay) || rate.Text == Rate(lastDelay), $"shows {rate.Text}, the delay was {lastDelay} and is {delay}");
            lastDelay = delay;
            Assert.True(hud.Progress >= lastProgress, "the bar ran back");
            Assert.Equal(500f * hud.Progress, fill.Size.X, 3);
            lastProgress = hud.Progress;
            if (change.Alpha > 0.99f) changes.Add(change.Text);
        }
        Assert.Equal(GameState.Win, machine.CurrentState);
        game.Step();
        Assert.Equal(Format.Number(player.Stack!.CurrentCount), count.Text);
        Assert.Equal(1f, hud.Progress);
        if (level == 1)
        {
            // Level 1's gates raise the damage, and showed by how much; its only change of fire rate
            // is the finish's own faster fire, which is shown on the rate but not announced as a gate's.
            Assert.Contains(changes, c => c.EndsWith("% damage", StringComparison.Ordinal) && c.StartsWith('+'));
            Assert.DoesNotContain(changes, c => c.EndsWith("% fire rate", StringComparison.Ordinal));
        }
        else
        {
            // Level 2 has fire-rate gates; the bot takes the better of each pair.
            Assert.Contains(changes, c => c.EndsWith("% fire rate", StringComparison.Ordinal) && c.StartsWith('+'));
        }
    }
}
