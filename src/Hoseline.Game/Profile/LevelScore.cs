using System.Globalization;
using Hoseline.Game.Flow;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;
using FireBehaviour = Hoseline.Game.Fire.Fire;
using FireDelegate = Hoseline.Game.Fire.FireDelegate;

namespace Hoseline.Game.Profile;

/// <summary>
/// What the level's score is made of: points for every fire put out, and a growing bonus for fires put out in
/// quick succession (a chain breaks after <see cref="chainWindow"/> seconds without one). At the level's end the
/// score becomes the game manager's, which keeps the best score and shows "NEW BEST!".
/// </summary>
public sealed class FireScore : Behaviour
{
    public ScoreCounter? counter;
    /// <summary>The "SCORE" caption over the number, shown once the level has a score.</summary>
    public SceneObject? caption;
    public int pointsPerFire = 10;
    /// <summary>First bonus of a chain; the n-th bonus in a row is n times this.</summary>
    public int chainBonus = 5;
    /// <summary>Most seconds between two fires put out that still count as a chain.</summary>
    public float chainWindow = 3f;
    /// <summary>Fires put out and chain bonuses in this level.</summary>
    public int firesOut;
    public int chains;

    [NotCopied] private double _lastOut = double.NegativeInfinity;

    protected override void Awake()
    {
        Listen<FireDelegate>(h => FireBehaviour.OnPutOut += h, h => FireBehaviour.OnPutOut -= h, PutOut);
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);
        Listen<GameDelegate>(h => GameManager.OnLevelEnd += h, h => GameManager.OnLevelEnd -= h, LevelEnd);
    }

    private void Prepare()
    {
        firesOut = 0;
        chains = 0;
        _lastOut = double.NegativeInfinity;
        caption?.SetActive(false);
    }

    private void PutOut()
    {
        var game = GameManager.Instance;
        if (counter == null || game == null || game.gameOver) return;
        double now = GameTime.Time;
        firesOut++;
        counter.AddScore(pointsPerFire);
        caption?.SetActive(true);
        if (now - _lastOut <= chainWindow)
        {
            chains++;
            counter.ExtraScore(chainBonus, true);
        }
        else
        {
            counter.nearMissMulti = 0;
        }
        _lastOut = now;
    }

    private void LevelEnd()
    {
        var game = GameManager.Instance;
        if (counter != null && game != null) game.score = counter.score;
    }
}

/// <summary>The win page's account of the level: the score and what made it, and the coins the unburnt ground paid.</summary>
public sealed class WinSummary : Behaviour
{
    public FireScore? score;
    public UiText? scoreText;
    public UiText? coinsText;
    /// <summary>Height of the score line above the panel's middle when the coin line shows under it.</summary>
    public float scoreLineY = 32f;

    protected override void OnEnable()
    {
        int total = score?.counter?.score ?? 0;
        int fires = score?.firesOut ?? 0;
        int chains = score?.chains ?? 0;
        if (scoreText != null)
        {
            string why = fires == 1 ? "1 fire out" : fires.ToString(CultureInfo.InvariantCulture) + " fires out";
            if (chains > 0) why += chains == 1 ? ", 1 quick chain" : ", " + chains.ToString(CultureInfo.InvariantCulture) + " quick chains";
            scoreText.text = "SCORE " + total.ToString(CultureInfo.InvariantCulture) + "  (" + why + ")";
        }
        if (coinsText != null)
        {
            var grid = Fire.FireGrid.Instance;
            bool hasGround = grid != null && grid.fireGridPoints.Count > 0;
            coinsText.SceneObject.SetActive(hasGround);
            // Alone, the score line sits in the middle of the panel.
            if (scoreText?.SceneObject.Get<UiRect>() is UiRect r) r.anchoredPosition = new System.Numerics.Vector2(r.anchoredPosition.X, hasGround ? scoreLineY : 0f);
            if (hasGround)
            {
                int coins = grid!.lastWinCoins;
                // In a boss level the fire balls land all over the ground, but the volcanoes' coin showers paid the
                // player a moment ago: "no coins" would be the opposite of what was just seen.
                int waves = FindFirst<Hazards.BossLevel>()?.rewardCoins ?? 0;
                coinsText.text = waves > 0
                    ? (coins > 0
                        ? "+" + (coins + waves).ToString(CultureInfo.InvariantCulture) + " coins: the waves and unburnt ground"
                        : "+" + waves.ToString(CultureInfo.InvariantCulture) + " coins from the waves")
                    : coins > 0
                        ? "+" + coins.ToString(CultureInfo.InvariantCulture) + " coins for unburnt ground"
                        : "The fire took all the ground: no coins";
            }
        }
    }
}
