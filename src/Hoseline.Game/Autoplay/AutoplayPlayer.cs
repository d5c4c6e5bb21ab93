using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Autoplay;

/// <summary>
/// Plays the game like a person would, as an input device: taps to play on the menu, walks to a refill zone when
/// the tank is dry, walks within reach of the nearest fire (around walls and other fires), lifts the finger to
/// spray it, waits out a boss level's throws in a refill zone, and after a win continues and walks to the finish
/// line. Plug it in as the input backend.
/// </summary>
/// <remarks>
/// Each frame it reads the scene (<see cref="SceneProbe"/>), describes the fight to <see cref="FightPlanner"/>, and
/// carries out the intent with its <see cref="Finger"/>, walking by <see cref="Walker"/>; between levels the
/// <see cref="MenuNavigator"/> does the tapping.
/// </remarks>
public sealed partial class AutoplayPlayer : IInputBackend
{
    private readonly IInputBackend? _passThrough;
    private readonly Finger _finger = new();
    private readonly MenuNavigator _menus = new();
    private readonly SceneProbe _probe = new();
    private readonly Walker _walker;

    // The spray under way: its fire, how long it lasts at least, and the fire's size when it last shrank.
    private SceneObject? _sprayTarget;
    private double _sprayUntil;
    private float _sprayStartSize;
    private double _sprayStarted;
    // Standing in a refill zone: since when the count of units stayed the same.
    private double _refillSince = -1;
    private int _refillCount;

    private readonly PlayerSkill _skill;
    // A novice's own dice (its slips are not the game's chances, so they leave the game's random numbers alone).
    private readonly Random? _slips;
    // A novice's reaction: what it is doing, and what it has seen it should do instead since when.
    private AutoplayPhase _acting = AutoplayPhase.Idle;
    private AutoplayPhase _noticed = AutoplayPhase.Idle;
    private double _noticedAt;
    // A novice's aim: how far off its drags point until when, and how far off it judges the reach of the jet on one fire.
    private float _aimOffset;
    private double _aimUntil;
    private SceneObject? _judged;
    private float _reachOffset;

    public AutoplayPlayer(IInputBackend? passThrough = null, AutoplaySteering steering = AutoplaySteering.Pointer,
        PlayerSkill? skill = null, int seed = 1)
    {
        _passThrough = passThrough;
        _skill = skill ?? PlayerSkill.Regular;
        if (_skill != PlayerSkill.Regular) _slips = new Random(seed);
        _walker = new Walker(_probe, _skill.LookAhead);
        Steering = steering;
    }

    /// <summary>How well it plays.</summary>
    public PlayerSkill Skill => _skill;

    public AutoplaySteering Steering { get; set; }

    // A stand-in that only hands on what a recording of the built-in player holds.
    private bool _playingBack;

    /// <summary>
    /// The built-in player of a recorded game, its moves read from <paramref name="recorded"/>: the game sees the same
    /// kind of player as when it was recorded (leaving the window pauses no game of the built-in player's).
    /// </summary>
    public static AutoplayPlayer PlayingBack(IInputBackend recorded) => new(recorded) { _playingBack = true };

    /// <summary>What the player is doing, for overlays and test messages.</summary>
    public AutoplayPhase Phase { get; private set; } = AutoplayPhase.Idle;

    /// <summary>Seconds of game time the player keeps spraying once it has stopped to do so.</summary>
    public float MinimumSpray { get; set; } = 0.8f;

    public void Read(InputState state)
    {
        _passThrough?.Read(state);
        if (_playingBack) return;
        if (ReplayRecorder.Active is { } recording) recording.Replay.BuiltInPlayer = true;
        Decide();
        _finger.Write(state, Steering);
    }

    private void Decide()
    {
        _finger.CentreStick();
        var game = GameManager.Instance;
        if (game == null || !game.SceneObject.Exists())
        {
            Release(AutoplayPhase.NoGame);
            return;
        }
        if (game.gameOver)
        {
            if (_menus.Step(game, _finger) is { } phase) Phase = phase;
            return;
        }
        if (Scene.Active.FindFirst<ControlsHint>() is { showing: true })
        {
            // The card that tells how to walk stands in the way of play: tap it away like a page.
            if (_menus.Step(game, _finger) is { } hintPhase) Phase = hintPhase;
            return;
        }
        if (_finger.Tapping)
        {
            // Lift the finger of the tap that started play before steering with it.
            Release(AutoplayPhase.Starting);
            return;
        }
        if (GameTime.TimeScale <= 0f)
        {
            // Frozen by the tutorial's hint: lift the finger and spray from here for a while.
            var nearest = Scene.Active.FindFirst<RigidbodyCharacter>()?.FindClosestTarget();
            if (nearest != null) StartSpray(nearest, GameTime.Time);
            Release(AutoplayPhase.Frozen);
            return;
        }
        var runner = Scene.Active.FindFirst<RigidbodyCharacter>();
        if (runner == null)
        {
            Release(AutoplayPhase.NoRunner);
            return;
        }
        Play(runner);
    }

    private void Play(RigidbodyCharacter runner)
    {
        var tank = runner.waterShoot;
        var me = runner.SceneObject;
        var pos = me.Position;
        double now = GameTime.Time;
        if (runner.forwardRunner is { Enabled: true } forward)
        {
            PlayForward(runner, forward);
            return;
        }

        _probe.RefreshGrid(me, now);
        bool empty = tank != null && tank.currentStackSize < 1;
        _probe.MarkFires(empty ? 1.1f : 0.75f, _skill.LookAhead);

        var threat = _probe.Threat(pos, empty ? 0.15f : 0.1f);
        var s = new FightSituation
        {
            Threatened = threat != null,
            ThreatTouching = threat != null && _probe.Threat(pos, 0.05f) != null,
            HasTank = tank != null,
            Empty = empty,
            Refilling = tank != null && tank.refilling,
            NotFull = tank != null && tank.currentStackSize < tank.maxStackSize,
        };
        var fire = runner.FindClosestTarget();
        SceneObject? finish = null;
        s.FireLeft = fire != null;
        s.StageCompleted = runner.stageCompleted;
        var boss = Scene.Active.FindFirst<BossLevel>();
        s.BossWaves = boss != null;
        s.ThrowsComing = boss != null && BurningThrowLandingNear(pos, ThrowClearance);
        if (fire == null)
        {
            if (s.StageCompleted) finish = _probe.Nearest("Meta", pos);
            s.FinishLine = finish != null;
        }
        else
        {
            s.SprayWorking = tank != null && !empty && !tank.refilling && _sprayTarget == fire && fire.ActiveInHierarchy
                && (now < _sprayUntil || Progressing(fire, now));
            // The count counts from the last unit that came in (or from arriving).
            double since = _refillSince < 0 || tank == null || tank.currentStackSize != _refillCount ? now : _refillSince;
            s.RefillWaited = now - since;
            float fireRadius = _probe.Radius(fire);
            s.ReachNear = fireRadius + 1.35f;
            s.ReachFar = fireRadius + (tank?.attackRange ?? 5f) - 0.9f;
            if (_slips != null) s.ReachFar += JudgedReach(fire, now);
            if (s.ReachFar < s.ReachNear + 0.4f) s.ReachFar = s.ReachNear + 0.4f;
            s.FireDistance = SceneProbe.FlatDistance(pos, fire.Position);
        }

        // A fire under a pipeline's outlet is put out from its pad, whatever the tank holds.
        if (fire != null && !s.Threatened && _probe.PipelineFor(fire, out var padCentre) != null)
        {
            _sprayTarget = null;
            if (SceneProbe.FlatDistance(pos, padCentre) > 0.35f) WalkTo(me, padCentre, 0f, 0.3f, null, AutoplayPhase.ToPad);
            else Release(AutoplayPhase.OnPad);
            return;
        }

        var intent = FightPlanner.Decide(s);
        SceneObject? zone = null;
        if (intent == AutoplayPhase.ToRefill && (zone = _probe.SafestZone(pos)) == null)
        {
            // No refill zone yet: a bucket pad makes one.
            if (_probe.ArmedBucketPad(pos, out var bucketPad) != null)
            {
                _refillSince = -1;
                WalkTo(me, bucketPad, 0f, 0.3f, null, AutoplayPhase.ToPad);
                return;
            }
            s.NoRefillZone = true;
            intent = FightPlanner.Decide(s);
        }
        if (intent == AutoplayPhase.Spraying && !s.SprayWorking && !SceneProbe.ClearShot(tank?.water, pos, fire!))
        {
            s.ShotBlocked = true;
            intent = FightPlanner.Decide(s);
        }

        if (_slips != null)
        {
            intent = React(intent, now, threat != null, fire != null, finish != null);
            if (intent == AutoplayPhase.ToRefill && zone == null && (zone = _probe.SafestZone(pos)) == null) intent = AutoplayPhase.Waiting;
        }

        switch (intent)
        {
            case AutoplayPhase.Evading:
                _sprayTarget = null;
                Steer(_walker.AwayFrom(pos, threat!), intent);
                return;
            case AutoplayPhase.Clear:
            case AutoplayPhase.AwaitingWave:
            case AutoplayPhase.Waiting:
                Release(intent);
                return;
            case AutoplayPhase.ToFinish:
                WalkTo(me, finish!.Position, 0f, 0.3f, null, intent);
                return;
            case AutoplayPhase.Spraying when s.SprayWorking:
                Release(intent);
                return;
            case AutoplayPhase.Refilling:
                if (_refillSince < 0 || tank!.currentStackSize != _refillCount) { _refillSince = now; _refillCount = tank!.currentStackSize; }
                _sprayTarget = null;
                Release(intent);
                return;
        }

        // Past the tank's needs: the wait in a refill zone starts again next time.
        _refillSince = -1;
        switch (intent)
        {
            case AutoplayPhase.ToRefill:
                WalkTo(me, SceneProbe.ZoneCentre(zone!), 0f, 0.35f, null, intent);
                return;
            case AutoplayPhase.Spraying:
                StartSpray(fire!, now);
                Release(intent);
                return;
            default:
                WalkTo(me, fire!.Position, s.ReachNear, s.ReachFar, fire, AutoplayPhase.ToFire);
                return;
        }
    }

    /// <summary>
    /// A novice keeps doing what it did for a moment after it should do something else (unless what it did can no
    /// longer be done at all: its fire is out, its threat gone).
    /// </summary>
    private AutoplayPhase React(AutoplayPhase intent, double now, bool threat, bool fire, bool finish)
    {
        if (intent == _acting) return intent;
        if (intent != _noticed)
        {
            _noticed = intent;
            _noticedAt = now;
        }
        bool canGoOn = _acting switch
        {
            AutoplayPhase.Evading => threat,
            AutoplayPhase.Spraying or AutoplayPhase.ToFire => fire,
            AutoplayPhase.ToFinish => finish,
            AutoplayPhase.Refilling or AutoplayPhase.ToRefill or AutoplayPhase.Clear or AutoplayPhase.Waiting or AutoplayPhase.AwaitingWave => true,
            _ => false,
        };
        if (canGoOn && now - _noticedAt < _skill.ReactionDelay) return _acting;
        _acting = intent;
        return intent;
    }

    /// <summary>
    /// How much farther (or nearer) than it should a novice stands to spray <paramref name="fire"/>: a guess made when
    /// it turns to the fire, taken back to a step too near once the jet has fallen short for a while.
    /// </summary>
    private float JudgedReach(SceneObject fire, double now)
    {
        if (fire != _judged)
        {
            _judged = fire;
            _reachOffset = ((float)_slips!.NextDouble() * 2f - 1f) * _skill.ReachError;
        }
        else if (_sprayTarget == fire && _reachOffset > -0.5f && !Progressing(fire, now))
        {
            _reachOffset = -0.5f;
        }
        return _reachOffset;
    }

    /// <summary>How far from where a burning throw comes down the player keeps.</summary>
    public const float ThrowClearance = 3f;

    private readonly List<ShootingObject> _thrown = new();

    /// <summary>A fire ball or cone in the air will come down within <paramref name="clearance"/> of <paramref name="at"/>.</summary>
    private bool BurningThrowLandingNear(Vector3 at, float clearance)
    {
        _thrown.Clear();
        Scene.Active.FindAll(_thrown);
        float g = Platform.Physics.Physics.gravity.Length();
        foreach (var t in _thrown)
        {
            if (t.spawnObject != SpawnObject.fire || !t.InFlight) continue;
            var p = t.SceneObject.Position;
            var v = t.rb!.velocity;
            // Where its arc meets the ground the runner stands on.
            float h = MathF.Max(0f, p.Y - at.Y);
            float fall = g > 0f ? (v.Y + MathF.Sqrt(v.Y * v.Y + 2f * g * h)) / g : 0f;
            var down = new Vector2(p.X + v.X * fall, p.Z + v.Z * fall);
            if (Vector2.Distance(down, new Vector2(at.X, at.Z)) < clearance) return true;
        }
        return false;
    }

    private void StartSpray(SceneObject fire, double now)
    {
        if (_sprayTarget != fire)
        {
            _sprayTarget = fire;
            _sprayStartSize = SceneProbe.SizeOf(fire);
            _sprayStarted = now;
        }
        _sprayUntil = now + MinimumSpray;
    }

    /// <summary>Keeps spraying while the fire keeps getting smaller.</summary>
    private bool Progressing(SceneObject fire, double now)
    {
        float size = SceneProbe.SizeOf(fire);
        if (size < _sprayStartSize - 0.05f)
        {
            _sprayStartSize = size;
            _sprayStarted = now;
            return true;
        }
        return now - _sprayStarted < 2.5;
    }

    private void WalkTo(SceneObject me, Vector3 goal, float near, float far, SceneObject? shootAt, AutoplayPhase phase)
    {
        _sprayTarget = null;
        if (_walker.Towards(me, goal, near, far, shootAt) is { } dir) Steer(dir, phase);
        else Release(phase);
    }

    private void Steer(Vector2 dir, AutoplayPhase phase)
    {
        Phase = phase;
        if (_slips != null) dir = Slip(dir);
        _finger.Steer(dir, Steering);
    }

    /// <summary>A novice's drag: a little off the way meant, and only part of the way out.</summary>
    private Vector2 Slip(Vector2 dir)
    {
        double now = GameTime.Time;
        if (now >= _aimUntil)
        {
            _aimOffset = ((float)_slips!.NextDouble() * 2f - 1f) * _skill.AimError * MathF.PI / 180f;
            _aimUntil = now + 0.4 + _slips.NextDouble() * 0.6;
        }
        float c = MathF.Cos(_aimOffset), sn = MathF.Sin(_aimOffset);
        return new Vector2(dir.X * c - dir.Y * sn, dir.X * sn + dir.Y * c) * _skill.StickShare;
    }

    private void Release(AutoplayPhase phase)
    {
        Phase = phase;
        _finger.Lift();
    }
}
