namespace Hoseline.Game.Autoplay;

/// <summary>
/// What the built-in player knows about the fight at one frame: plain facts read from the scene, so the choice of
/// what to do next can be made (and tested) without one.
/// </summary>
public record struct FightSituation
{
    /// <summary>A fire or hazard is within the safety margin of the firefighter.</summary>
    public bool Threatened;
    /// <summary>A fire or hazard is practically touching the firefighter.</summary>
    public bool ThreatTouching;
    /// <summary>The firefighter has a tank at all.</summary>
    public bool HasTank;
    /// <summary>The tank holds no whole unit of water.</summary>
    public bool Empty;
    /// <summary>The firefighter stands in a refill zone.</summary>
    public bool Refilling;
    /// <summary>The tank is not full.</summary>
    public bool NotFull;
    /// <summary>Seconds since the tank last gained a unit while standing in a refill zone.</summary>
    public double RefillWaited;
    /// <summary>No refill zone can be found.</summary>
    public bool NoRefillZone;
    /// <summary>Some fire still burns.</summary>
    public bool FireLeft;
    /// <summary>The level has been won.</summary>
    public bool StageCompleted;
    /// <summary>The level is played in waves (a boss level): no fire left only means the next throws are coming.</summary>
    public bool BossWaves;
    /// <summary>A burning throw (a fire ball or a cone) in the air will come down next to the firefighter.</summary>
    public bool ThrowsComing;
    /// <summary>The level has a finish line.</summary>
    public bool FinishLine;
    /// <summary>The jet is already on the nearest fire and the fire still shrinks (or the spray has just begun).</summary>
    public bool SprayWorking;
    /// <summary>Distance on the ground from the firefighter to the nearest fire.</summary>
    public float FireDistance;
    /// <summary>The band of distances from which to spray the nearest fire: close enough for the jet, clear of the flames.</summary>
    public float ReachNear, ReachFar;
    /// <summary>Something stands between the nozzle and the nearest fire.</summary>
    public bool ShotBlocked;

    /// <summary>Within the spraying band of the nearest fire (a little nearer than its near edge still counts).</summary>
    public readonly bool InReach => FireDistance >= ReachNear - 0.2f && FireDistance <= ReachFar;
}

/// <summary>Turns a described situation into what the built-in player does next, in order of urgency.</summary>
public static class FightPlanner
{
    /// <summary>How long the player waits in a refill zone for the next unit before giving up on it.</summary>
    public const double RefillPatience = 1.5;

    /// <summary>
    /// The next intent: one of <see cref="AutoplayPhase.Evading"/>, <see cref="AutoplayPhase.Clear"/>,
    /// <see cref="AutoplayPhase.AwaitingWave"/>,
    /// <see cref="AutoplayPhase.Waiting"/>, <see cref="AutoplayPhase.ToFinish"/>, <see cref="AutoplayPhase.Spraying"/>,
    /// <see cref="AutoplayPhase.Refilling"/>, <see cref="AutoplayPhase.ToRefill"/> or <see cref="AutoplayPhase.ToFire"/>.
    /// Whether a refill zone exists and whether the shot is clear are costly to find out, so a caller may first ask
    /// as if they were, and ask again with <see cref="FightSituation.NoRefillZone"/> or
    /// <see cref="FightSituation.ShotBlocked"/> set when the answer was <see cref="AutoplayPhase.ToRefill"/> or
    /// <see cref="AutoplayPhase.Spraying"/> and the look says otherwise.
    /// </summary>
    public static AutoplayPhase Decide(in FightSituation s)
    {
        // About to be touched: a loss with an empty tank, a unit otherwise. Step away first, unless a refill
        // zone is filling a tank that still has water and nothing is right on top.
        if (s.Threatened && !(s.Refilling && !s.Empty && !s.ThreatTouching)) return AutoplayPhase.Evading;

        // A burning throw is coming down here: back off to a refill zone rather than stand where it lands.
        if (s.ThrowsComing && !s.StageCompleted) return s.Refilling || s.NoRefillZone ? AutoplayPhase.AwaitingWave : AutoplayPhase.ToRefill;

        if (!s.FireLeft)
        {
            // No fire left: lifting the finger wins the level; after the win, on to the finish line. Between the
            // waves of a boss level the throws land on the fire grid: wait them out in a refill zone, filling up.
            if (!s.StageCompleted && s.BossWaves) return s.Refilling || s.NoRefillZone ? AutoplayPhase.AwaitingWave : AutoplayPhase.ToRefill;
            if (!s.StageCompleted) return AutoplayPhase.Clear;
            return s.FinishLine ? AutoplayPhase.ToFinish : AutoplayPhase.Waiting;
        }

        // Spraying: stay put while the fire shrinks, for at least a moment.
        if (s.HasTank && !s.Empty && !s.Refilling && s.SprayWorking) return AutoplayPhase.Spraying;

        bool topping = s.Refilling && s.NotFull;
        if (s.HasTank && (s.Empty || topping))
        {
            if (s.Refilling)
            {
                // In a zone: wait for the units (unless they stopped coming).
                if (s.RefillWaited < RefillPatience) return AutoplayPhase.Refilling;
            }
            else if (!s.NoRefillZone)
            {
                return AutoplayPhase.ToRefill;
            }
        }

        // Attack: stand within reach of the nearest fire with a clear line for the jet. A refill zone holds
        // the spraying, so step out of it first.
        if (!s.Refilling && s.InReach && !s.ShotBlocked) return AutoplayPhase.Spraying;
        return AutoplayPhase.ToFire;
    }
}
