/*
 * Checks the decision table of the built-in player as a pure function: a `FightSituation` goes
 * into `FightPlanner.Decide` and one `AutoplayPhase` comes out, with no scene built and no frame
 * run. The cases sit in one dictionary whose keys are both the test names and the way back to the
 * data. They differ from a shared ready-to-spray situation by a few fields, so a case shows which
 * fact changes the decision, and cases that set several facts pin down which of them wins.
 */
using Hoseline.Game.Autoplay;
using Xunit;

namespace Hoseline.Game.Tests.Autoplay;

/// <summary>What the built-in player does next, situation by situation.</summary>
public class FightPlannerTests : GameTest
{
    // A firefighter with water, a fire 4 units off and in reach (spraying band 2..6), nothing near.
    private static readonly FightSituation Ready = new()
    {
        HasTank = true, NotFull = false, FireLeft = true, FireDistance = 4f, ReachNear = 2f, ReachFar = 6f,
    };

    /// <summary>
    /// Static initialisers run from top to bottom, so this table has to stay below `Ready`, which
    /// it copies with `with`. Neighbouring rows bracket the limits: with the band 2..6, a fire at
    /// 1.85 is still sprayed and one at 1.7 is not, so the slack at the near edge lies between 0.15
    /// and 0.3. A wait of 1.4 keeps filling, while 1.5 ends it. Rows with several flags fix the
    /// order: a threat beats a working spray and a falling ball, and an empty tank beats a working
    /// spray unless there is no refill zone.
    /// </summary>
    private static readonly Dictionary<string, (FightSituation Situation, AutoplayPhase Expected)> Cases = new()
    {
        ["in reach with a clear shot: spray"] = (Ready, AutoplayPhase.Spraying),
        ["shot blocked: walk for a better spot"] = (Ready with { ShotBlocked = true }, AutoplayPhase.ToFire),
        ["too far: walk closer"] = (Ready with { FireDistance = 6.5f }, AutoplayPhase.ToFire),
        ["a little inside the near edge still counts"] = (Ready with { FireDistance = 1.85f }, AutoplayPhase.Spraying),
        ["too close: walk back out"] = (Ready with { FireDistance = 1.7f }, AutoplayPhase.ToFire),
        ["a spray that works goes on, even with the shot blocked"] =
            (Ready with { SprayWorking = true, ShotBlocked = true, FireDistance = 9f }, AutoplayPhase.Spraying),
        ["a fire about to touch: step away first"] = (Ready with { Threatened = true, SprayWorking = true }, AutoplayPhase.Evading),
        ["threatened in a refill zone with water: stay and fill"] =
            (Ready with { Threatened = true, Refilling = true, NotFull = true }, AutoplayPhase.Refilling),
        ["touching in a refill zone: step away"] =
            (Ready with { Threatened = true, ThreatTouching = true, Refilling = true, NotFull = true }, AutoplayPhase.Evading),
        ["threatened in a refill zone with an empty tank: step away"] =
            (Ready with { Threatened = true, Refilling = true, Empty = true, NotFull = true }, AutoplayPhase.Evading),
        ["empty: go and refill"] = (Ready with { Empty = true, NotFull = true }, AutoplayPhase.ToRefill),
        ["empty with a working spray: the tank wins"] = (Ready with { Empty = true, NotFull = true, SprayWorking = true }, AutoplayPhase.ToRefill),
        ["empty and no refill zone anywhere: fight on"] = (Ready with { Empty = true, NotFull = true, NoRefillZone = true }, AutoplayPhase.Spraying),
        ["in a zone, units still coming: wait"] = (Ready with { Refilling = true, NotFull = true, RefillWaited = 1.4 }, AutoplayPhase.Refilling),
        ["in a zone, units stopped coming: out to the fire"] = (Ready with { Refilling = true, NotFull = true, RefillWaited = 1.5 }, AutoplayPhase.ToFire),
        ["in a full zone: no spraying from inside it"] = (Ready with { Refilling = true }, AutoplayPhase.ToFire),
        ["no tank at all: straight to the fire"] = (Ready with { HasTank = false, Empty = false }, AutoplayPhase.Spraying),
        ["no fire left: lift the finger to win"] = (Ready with { FireLeft = false }, AutoplayPhase.Clear),
        ["no fire between boss waves: wait out the throws in a refill zone"] = (Ready with { FireLeft = false, BossWaves = true }, AutoplayPhase.ToRefill),
        ["no fire between boss waves, in the zone: stay"] = (Ready with { FireLeft = false, BossWaves = true, Refilling = true }, AutoplayPhase.AwaitingWave),
        ["no fire between boss waves and no zone: stay put"] = (Ready with { FireLeft = false, BossWaves = true, NoRefillZone = true }, AutoplayPhase.AwaitingWave),
        ["a fire ball coming down here: back to the refill zone, even with a fire in reach"] = (Ready with { BossWaves = true, ThrowsComing = true }, AutoplayPhase.ToRefill),
        ["a fire ball coming down here, in the zone: stay there"] = (Ready with { BossWaves = true, ThrowsComing = true, Refilling = true }, AutoplayPhase.AwaitingWave),
        ["a fire ball coming down here but a fire about to touch: step away"] = (Ready with { BossWaves = true, ThrowsComing = true, Threatened = true }, AutoplayPhase.Evading),
        ["a boss level won: on to the finish line"] = (Ready with { FireLeft = false, BossWaves = true, StageCompleted = true, FinishLine = true }, AutoplayPhase.ToFinish),
        ["won: on to the finish line"] = (Ready with { FireLeft = false, StageCompleted = true, FinishLine = true }, AutoplayPhase.ToFinish),
        ["won without a finish line: wait"] = (Ready with { FireLeft = false, StageCompleted = true }, AutoplayPhase.Waiting),
        ["no fire but threatened (a saw): step away"] = (Ready with { FireLeft = false, Threatened = true }, AutoplayPhase.Evading),
    };

    /// <summary>
    /// Hands out only the names, so a failing row is reported by its sentence rather than by a dump
    /// of the situation. A new dictionary entry becomes a test without any change here.
    /// </summary>
    public static TheoryData<string> Situations() => new(Cases.Keys);

    /// <summary>
    /// The rows come from the keys of the same dictionary, so the lookup below cannot miss. Two
    /// entries with one name would not fail: the index initialiser keeps the later one, and the
    /// earlier case silently goes untested.
    /// </summary>
    [Theory]
    [MemberData(nameof(Situations))]
    public void Each_situation_gets_its_intent(string situation)
    {
        var (s, expected) = Cases[situation];
        Assert.Equal(expected, FightPlanner.Decide(s));
    }
}
