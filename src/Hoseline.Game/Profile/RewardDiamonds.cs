using Hoseline.Game.Flow;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Profile;

/// <summary>
/// Pays a reward on the interface as diamonds: up to <see cref="MaxDiamonds"/> of them burst out where the reward
/// shows and fly to the coin meter, each paying one coin as it arrives; a reward larger than that pays the rest at
/// once, so the meter jumps and then counts the last coins in.
/// </summary>
public sealed class RewardDiamonds : Behaviour
{
    public const int MaxDiamonds = 10;

    /// <summary>The diamonds (each with its <see cref="AnimateToCorner"/>), hidden until paid out.</summary>
    public List<SceneObject> diamonds = new();

    /// <summary>Pays <paramref name="coins"/>: the last of them as diamonds still resting, the rest at once.</summary>
    public void Pay(int coins)
    {
        if (coins <= 0) return;
        int resting = 0;
        foreach (var d in diamonds)
            if (d != null && !d.ActiveSelf) resting++;
        int flying = Math.Min(Math.Min(coins, MaxDiamonds), resting);
        if (coins > flying) GameManager.Instance?.OnCoinCollect(coins - flying);
        foreach (var d in diamonds)
        {
            if (flying == 0) break;
            if (d == null || d.ActiveSelf) continue;
            d.SetActive(true);
            flying--;
        }
    }
}
