/*
 * Checks the coin bar of a running game scene: its counting text, its shake and slide, and the
 * coins that fly to it. The constructor brings the counter to a settled 100, which the counting
 * tests take as their starting point. Tests then change PlayerData or call the element directly,
 * advance the host by set times and compare what is shown with the timing of the animations.
 * Because those times are close to the tween lengths, changing a duration in the element means
 * changing the waits here.
 */
using System.Globalization;
using System.Numerics;
using Game.Scripts.Models;
using Game.Scripts.Views.Elements;
using Glowboard.Engine.Tweening;
using Glowboard.Game.Tests.Flow;

namespace Glowboard.Game.Tests.Screens;

public sealed class CoinCounterTests : IDisposable
{
    private readonly LoopScene _game = new(("row", Board.LevelFlowTests.Row));

    public CoinCounterTests()
    {
        _game.Host.Frames(2);
        PlayerData.CurrencyAmount = 100;
        // A count lasts a second, so 1.1 seconds lets the text and CurrentCoin both reach 100
        // before a test begins.
        _game.Host.RunSeconds(1.1);
    }

    public void Dispose() => _game.Dispose();

    private CurrencyElement Counter => _game.Scene.Screens.Currency;

    /// <summary>
    /// Parses the visible text, so it follows the running count, while CurrentCoin changes only
    /// when a count ends. Text that is not a plain integer makes the test fail with an exception.
    /// </summary>
    private int Shown => int.Parse(Counter._currencyText!.Value, CultureInfo.InvariantCulture);

    /// <summary>The counter's text each frame for the given time.</summary>
    private List<int> Watch(double seconds)
    {
        var shown = new List<int>();
        var end = _game.Host.Time.RealtimeSinceStartupAsDouble + seconds;
        // Steps whole frames until the real-time clock passes the end, so the last reading may lie
        // up to a frame beyond the given time.
        while (_game.Host.Time.RealtimeSinceStartupAsDouble < end)
        {
            _game.Host.Step();
            shown.Add(Shown);
        }
        return shown;
    }

    [Fact]
    public void The_counter_counts_up_to_a_new_amount_over_a_second_and_settles_on_it()
    {
        Assert.Equal(100, Shown);
        Assert.Equal(100, Counter.CurrentCoin);
        PlayerData.CurrencyAmount = 250;
        var shown = Watch(0.95);
        Assert.True(shown.Count(v => v is > 100 and < 250) > 30);
        // Comparing the list with its sorted copy proves that the text never drops on the way up;
        // repeated values are allowed.
        Assert.Equal(shown.Order(), shown);
        // At 0.95 seconds the count is still running, so CurrentCoin must keep the old settled
        // amount. The 0.1 seconds that follow carry it past the one-second mark.
        Assert.Equal(100, Counter.CurrentCoin);
        _game.Host.RunSeconds(0.1);
        Assert.Equal(250, Shown);
        Assert.Equal(250, Counter.CurrentCoin);
    }

    [Fact]
    public void A_second_change_within_the_second_counts_again_from_the_settled_amount_and_ends_last_on_the_newest()
    {
        PlayerData.CurrencyAmount = 250;
        _game.Host.RunSeconds(0.5);
        var halfway = Shown;
        PlayerData.CurrencyAmount = 400;
        _game.Host.Step();
        _game.Host.Step();
        // Two counts run: the first one's value and the second one, which restarted from 100.
        Assert.InRange(halfway, 150, 249);
        _game.Host.RunSeconds(0.6);
        // This is about 1.1 seconds after the first change and 0.6 after the second. The first
        // count is over and CurrentCoin already reads 400, but the second count still has about
        // 0.4 seconds to run, so the tail below holds values under 400 before it ends there.
        Assert.Equal(400, Counter.CurrentCoin);
        var tail = Watch(0.5);
        Assert.Equal(400, tail[^1]);
        Assert.Contains(tail, v => v < 400);
    }

    [Fact]
    public void Short_coins_shake_the_bar_and_a_shake_during_a_shake_starts_again_from_upright()
    {
        var bar = Counter._coinContainer!.Transform;
        _game.Scene.Bootstrap.InsufficientFunds();
        _game.Host.Step();
        Assert.NotEqual(Quaternion.Identity, bar.LocalRotation);
        _game.Host.RunSeconds(0.15);
        Counter.ShakeElement();
        // Read with no step in between, so the restart itself must set the 5 degree tilt. Had the
        // second shake built on the angle reached after 0.15 seconds, the value would differ.
        Assert.Equal(5f, bar.LocalEulerAngles.Z, 1);
        _game.Host.RunSeconds(0.28);
        // The shake still runs 0.28 seconds after the restart and is over by 0.33, so its length
        // is counted from the second call and not from the first.
        Assert.True(Tweens.IsTweening(bar));
        _game.Host.RunSeconds(0.05);
        Assert.False(Tweens.IsTweening(bar));
        Assert.Equal(Quaternion.Identity, bar.LocalRotation);
    }

    [Fact]
    public void A_slide_left_goes_once_and_ends_on_its_marker()
    {
        var bar = Counter._coinContainer!.Transform;
        var startX = bar.LocalPosition.X;
        Counter.TweenLeftCoinView();
        Assert.Equal(CoinBarPos.CoinBarLeft, Counter.CoinBarPosition);
        _game.Host.RunSeconds(0.76);
        Assert.Equal(startX - CurrencyElement.SlideDistance, bar.LocalPosition.X, 1);
        Counter.TweenLeftCoinView();
        // The bar is already on the left, so the repeated call must start no new tween. Without
        // that guard the bar would slide a further SlideDistance.
        Assert.False(Tweens.IsTweening(bar));
        _game.Host.RunSeconds(0.15);
        // The slide by distance comes first; a little later the bar sits exactly at the marker's
        // position, whatever rounding the slide left.
        Assert.Equal(Counter._tweenLeftParent!.Transform.Position, bar.Position);

        Counter.TweenRightCoinView();
        Assert.Equal(CoinBarPos.CoinBarRight, Counter.CoinBarPosition);
    }

    [Fact]
    public void Ten_coins_arrive_first_after_the_first_burst_and_flight_and_last_after_the_tenth()
    {
        var flight = _game.Scene.Screens.Coins;
        Assert.Equal(10, flight._coins.Count);
        Assert.All(flight._coins, c => Assert.False(c.ActiveSelf));
        var start = _game.Host.Time.TimeAsDouble;
        double? first = null, last = null;
        flight.Move(() => first = _game.Host.Time.TimeAsDouble - start, () => last = _game.Host.Time.TimeAsDouble - start);
        Assert.All(flight._coins, c => Assert.True(c.ActiveSelf));
        _game.Until(() => last is not null, "the last coin");
        // The sum is 1.75 seconds, with 0.05 allowed for frame steps. The last coin's sum is 2.2:
        // it starts nine gaps of 0.05 after the first, and 1.75 + 0.45 = 2.2.
        Assert.InRange(first!.Value, 0.05 + 0.5 + 0.2 + 1, 0.05 + 0.5 + 0.2 + 1 + 0.05);
        Assert.InRange(last!.Value, 0.5 + 0.5 + 0.2 + 1, 0.5 + 0.5 + 0.2 + 1 + 0.05);
        Assert.All(flight._coins, c => Assert.False(c.ActiveSelf));
        Assert.Equal(1f, flight.GetDuration());
    }
}
