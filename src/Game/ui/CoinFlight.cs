using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The coin flight that pays a reward: six coins burst from their anchor and fly one after another to the
/// coin counter. Each of the first five arrivals adds the per-coin amount; the sixth sets the exact total,
/// so nothing is lost to rounding. The input blocker is up for the flight.
/// </summary>
public static class CoinFlight
{
    public const int Coins = 6;
    public const float BurstSeconds = 0.2f;
    public const float FlightDelay = 0.3f;
    public const float FirstFlightSeconds = 0.3f;
    public const float FlightStepSeconds = 0.1f;

    /// <summary>Seconds from the start until the last coin lands.</summary>
    public const float Seconds = FlightDelay + FirstFlightSeconds + FlightStepSeconds * (Coins - 1);

    /// <summary>
    /// Flies <paramref name="coins"/> to <paramref name="target"/>. Runs on real time, so the reward is paid
    /// before any transition even while the time scale is 0.
    /// </summary>
    /// <param name="showMoney">Writes the coins after each arrival.</param>
    /// <param name="afterLast">Runs after the sixth arrival.</param>
    public static void Fly(World world, IReadOnlyList<UiRect> coins, SceneObject? target, int perCoin, int total, Action<int> showMoney, Action? afterLast = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(coins);
        ArgumentNullException.ThrowIfNull(showMoney);
        UIManager.InstanceIn(world)?.RaycastTarget(true);
        var game = GameManager.InstanceIn(world);
        var goal = target?.Get<UiRect>()?.PivotOnScreen ?? Vector2.Zero;
        var arrived = 0;
        var count = Math.Min(coins.Count, Coins);
        for (var i = 0; i < count; i++)
        {
            var coin = coins[i];
            Tweens.Stop(coin);
            coin.Object.SetActive(true);
            coin.Position = Vector2.Zero;
            var burst = new Vector2(world.Random.Range(-80, 80), world.Random.Range(-120, 120));
            coin.MoveTo(burst, BurstSeconds).AsRelative().AsAdditive().InRealTime();
            coin.MoveToScreenPoint(goal, FirstFlightSeconds + FlightStepSeconds * i).WithDelay(FlightDelay).InRealTime().WhenDone(Arrive);
        }

        void Arrive()
        {
            ScreenFeedback.Sound(world, SFX.COIN);
            coins[arrived].Object.SetActive(false);
            arrived++;
            if (game is not null)
            {
                if (arrived == count) game.LandCoins(total, last: true);
                else game.LandCoins(GameManager.SaturatingAdd(game.Money, perCoin), last: false);
            }
            ScreenFeedback.Pulse(world);
            showMoney(game?.Money ?? total);
            if (arrived == count) afterLast?.Invoke();
        }
    }

    /// <summary>Seconds the coins of a purchase take, the last one included, from the counter to what they bought.</summary>
    public const float SpendSeconds = 0.35f + 0.06f * (Coins - 1);

    /// <summary>
    /// The coins of a purchase: they leave the counter, where <paramref name="coins"/> wait hidden, and fly into
    /// <paramref name="target"/>; <paramref name="arrived"/> runs when the last lands. The coins are already
    /// paid: this only shows it.
    /// </summary>
    public static void Spend(IReadOnlyList<UiRect> coins, UiRect target, Action? arrived = null)
    {
        ArgumentNullException.ThrowIfNull(coins);
        ArgumentNullException.ThrowIfNull(target);
        var goal = target.PivotOnScreen;
        var count = Math.Min(coins.Count, Coins);
        for (var i = 0; i < count; i++)
        {
            var coin = coins[i];
            var last = i == count - 1;
            Tweens.Stop(coin);
            coin.Object.SetActive(true);
            coin.Position = Vector2.Zero;
            coin.MoveToScreenPoint(goal, 0.35f + 0.06f * i).WithEase(Ease.InQuad).InRealTime().WhenDone(() =>
            {
                coin.Object.SetActive(false);
                if (last) arrived?.Invoke();
            });
        }
    }
}
