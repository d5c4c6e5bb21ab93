using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Game.Water;
using Hoseline.Platform.Input;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;
using FireBehaviour = Hoseline.Game.Fire.Fire;

namespace Hoseline.Game.Autoplay;

/// <summary>How the autoplay player steers the firefighter.</summary>
public enum AutoplaySteering
{
    /// <summary>Like a person: press on the play field and drag the floating joystick.</summary>
    Pointer,
    /// <summary>With the gamepad stick (no interface needed; for headless checks of the rules alone).</summary>
    Stick,
}

/// <summary>
/// Plays the game like a person would, as an input device: taps to play on the menu, walks to a refill zone when
/// the tank is dry, walks within reach of the nearest fire (around walls and other fires), lifts the finger to
/// spray it, and after a win continues and walks to the finish line. Plug it in as the input backend.
/// </summary>
public sealed class AutoplayPlayer : IInputBackend
{
    private readonly IInputBackend? _passThrough;
    private readonly NavGrid _grid = new();
    private readonly List<Vector3> _path = new();
    private readonly List<SceneObject> _tagged = new();
    private readonly List<UiButton> _buttons = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<SceneObject> _zones = new();
    private readonly List<Vector3> _zonePath = new();

    private bool _held;
    private Vector2 _pointer;
    private Vector2 _pressOrigin;
    private int _heldFrames;
    private Vector2 _stick;

    private double _nextPlan;
    private double _nextGrid;
    private SceneObject? _planTarget;
    private Vector3 _lastPos;
    private double _stuckSince;
    private double _sprayUntil;
    private SceneObject? _sprayTarget;
    private float _sprayStartSize;
    private double _sprayStarted;
    private double _refillSince = -1;
    private int _refillCount;
    private int _tapCooldown;
    private int _jitter;

    public AutoplayPlayer(IInputBackend? passThrough = null, AutoplaySteering steering = AutoplaySteering.Pointer)
    {
        _passThrough = passThrough;
        Steering = steering;
    }

    public AutoplaySteering Steering { get; set; }

    /// <summary>What the player is doing, for overlays and test messages.</summary>
    public string Phase { get; private set; } = "idle";

    /// <summary>Seconds of game time the player keeps spraying once it has stopped to do so.</summary>
    public float MinimumSpray { get; set; } = 0.8f;

    public void Read(InputState state)
    {
        _passThrough?.Read(state);
        Decide();
        if (Steering == AutoplaySteering.Stick) state.Stick = _stick;
        state.PointerHeld = _held;
        // The release must happen where the press was: a real mouse elsewhere would move a tap off its button.
        state.PointerPosition = _pointer;
    }

    private bool _menuPress;
    private SceneObject? _zone;
    private double _zoneChosenUntil;
    private bool _steering;

    private void Decide()
    {
        _stick = Vector2.Zero;
        var game = GameManager.Instance;
        if (game == null || !game.SceneObject.Exists())
        {
            Release("no game");
            return;
        }
        if (game.gameOver)
        {
            Menus(game);
            return;
        }
        if (_menuPress)
        {
            // Lift the finger of the tap that started play before steering with it.
            Release("starting");
            return;
        }
        if (GameTime.TimeScale <= 0f)
        {
            // Frozen by the tutorial's hint: lift the finger and spray from here for a while.
            var nearest = Scene.Active.FindFirst<RigidbodyCharacter>()?.FindClosestTarget();
            if (nearest != null) StartSpray(nearest, GameTime.Time);
            Release("frozen");
            return;
        }
        var runner = Scene.Active.FindFirst<RigidbodyCharacter>();
        if (runner == null)
        {
            Release("no runner");
            return;
        }
        Play(runner);
    }

    // ---- Menus --------------------------------------------------------------------------------

    private void Menus(GameManager game)
    {
        _stick = Vector2.Zero;
        if (_menuPress)
        {
            // A tap is a press held for a couple of frames, then a release.
            if (++_heldFrames >= 2) { _menuPress = false; _held = false; _tapCooldown = 6; }
            return;
        }
        _held = false;
        if (_tapCooldown > 0) { _tapCooldown--; Phase = "menu"; return; }

        // A page with a way on (an offer to collect, the win page, the game-over page) comes first: buy what an
        // early player would, then go on.
        var button = PickButton();
        if (button != null && FindPressPoint(button.SceneObject, out var at))
        {
            Tap(at, "button " + button.SceneObject.Name);
            return;
        }
        var tap = game.TapToPlay;
        if (tap != null && tap.ActiveInHierarchy && FindPressPoint(tap, out var p))
        {
            Tap(p, "tap to play");
            return;
        }
        Phase = "menu";
    }

    private void Tap(Vector2 at, string what)
    {
        _steering = false;
        _pointer = at;
        _held = true;
        _menuPress = true;
        _heldFrames = 0;
        Phase = what;
    }

    private UiButton? PickButton()
    {
        _buttons.Clear();
        Scene.Active.FindAll(_buttons);
        UiButton? upgrade = null, onward = null;
        bool wayOnShown = false;
        foreach (var b in _buttons)
        {
            if (!b.SceneObject.ActiveInHierarchy) continue;
            var upgradeButton = b.SceneObject.Get<UpgradeButton>();
            if (upgradeButton == null && Rank(b.SceneObject.Name) < Onward.Length) wayOnShown = true;
            if (!b.interactable) continue;
            if (upgradeButton != null)
            {
                // Tank height first: more water per trip.
                if (upgrade == null || upgradeButton.upgradeOptions == UpgradeOptions.StackHeight) upgrade = b;
            }
            else if (Rank(b.SceneObject.Name) < Onward.Length && (onward == null || Prefers(b, onward)))
            {
                onward = b;
            }
        }
        // Upgrades only on a page that offers a way on (the win page), not on the main menu.
        return wayOnShown && upgrade != null && FindPressPoint(upgrade.SceneObject, out _) ? upgrade : onward;
    }

    private static readonly string[] Onward = ["Collect", "Claim", "Continue", "Next", "PlayAgain", "Retry", "Again"];

    private static bool Prefers(UiButton a, UiButton b) => Rank(a.SceneObject.Name) < Rank(b.SceneObject.Name);

    private static int Rank(string name)
    {
        for (int i = 0; i < Onward.Length; i++)
            if (name.Contains(Onward[i], StringComparison.OrdinalIgnoreCase)) return i;
        return Onward.Length;
    }

    /// <summary>A screen point over <paramref name="target"/> where nothing else lies on top of it.</summary>
    private static bool FindPressPoint(SceneObject target, out Vector2 point)
    {
        point = default;
        var rect = target.Get<UiRect>();
        if (rect == null) return false;
        var r = rect.ScreenRect;
        for (int gy = 0; gy < 5; gy++)
            for (int gx = 0; gx < 5; gx++)
            {
                // From the centre outwards.
                float fx = 0.5f + Offsets[gx] * 0.42f, fy = 0.5f + Offsets[gy] * 0.42f;
                var p = new Vector2(r.Min.X + r.Width * fx, r.Min.Y + r.Height * fy);
                var top = UiSystem.RaycastTop(p);
                if (top != null && (top == target || top.IsChildOf(target)))
                {
                    point = p;
                    return true;
                }
            }
        return false;
    }

    private static readonly float[] Offsets = [0f, -0.5f, 0.5f, -1f, 1f];

    // ---- Play ---------------------------------------------------------------------------------

    private void Play(RigidbodyCharacter runner)
    {
        var tank = runner.waterShoot;
        var me = runner.SceneObject;
        var pos = me.Position;
        double now = GameTime.Time;

        if (now >= _nextGrid || _grid.Width == 0)
        {
            BuildGrid(me);
            _nextGrid = now + 2.0;
        }
        bool empty = tank != null && tank.currentStackSize < 1;
        MarkFires(empty ? 1.1f : 0.75f);

        // About to be touched: a loss with an empty tank, a unit otherwise. Step away first.
        var threat = Threat(pos, empty ? 0.15f : 0.1f);
        if (threat != null && !(tank != null && tank.refilling && !empty && Threat(pos, 0.05f) == null))
        {
            Evade(pos, threat);
            return;
        }

        var fire = runner.FindClosestTarget();
        if (fire == null && !runner.stageCompleted)
        {
            // No fire left: lifting the finger wins the level.
            Release("clear");
            return;
        }
        if (fire == null)
        {
            // Level won (or nothing to put out): on to the finish line.
            var meta = Nearest("Meta", pos);
            if (meta == null) { Release("waiting"); return; }
            WalkTo(me, meta.Position, 0f, 0.3f, null, "to finish");
            return;
        }

        // Spraying: stay put while the fire shrinks, for at least a moment.
        if (tank != null && tank.currentStackSize >= 1 && !tank.refilling && _sprayTarget == fire && fire.ActiveInHierarchy)
        {
            if (now < _sprayUntil || Progressing(fire, now))
            {
                Release("spraying");
                return;
            }
        }

        bool dry = tank != null && tank.currentStackSize < 1;
        bool topping = tank != null && tank.refilling && tank.currentStackSize < tank.maxStackSize;
        if (tank != null && (dry || topping))
        {
            if (tank.refilling)
            {
                // In a zone: wait for the units (unless they stopped coming).
                if (_refillSince < 0 || tank.currentStackSize != _refillCount) { _refillSince = now; _refillCount = tank.currentStackSize; }
                if (now - _refillSince < 1.5)
                {
                    _sprayTarget = null;
                    Release("refilling");
                    return;
                }
            }
            else
            {
                _refillSince = -1;
                var zone = SafestZone(pos);
                if (zone != null)
                {
                    _sprayTarget = null;
                    WalkTo(me, ZoneCentre(zone), 0f, 0.35f, null, "to refill");
                    return;
                }
            }
        }
        _refillSince = -1;

        // Attack: stand within reach of the nearest fire with a clear line for the jet.
        var jet = tank?.water;
        float fireRadius = Radius(fire);
        float near = fireRadius + 1.35f;
        float far = fireRadius + (tank?.attackRange ?? 5f) - 0.9f;
        if (far < near + 0.4f) far = near + 0.4f;
        float flat = FlatDistance(pos, fire.Position);
        // A refill zone holds the spraying: step out of it first.
        bool inZone = tank != null && tank.refilling;
        if (!inZone && flat >= near - 0.2f && flat <= far && ClearShot(jet, pos, fire))
        {
            StartSpray(fire, now);
            Release("spraying");
            return;
        }
        WalkTo(me, fire.Position, near, far, fire, "to fire");
    }

    private void StartSpray(SceneObject fire, double now)
    {
        if (_sprayTarget != fire)
        {
            _sprayTarget = fire;
            _sprayStartSize = SizeOf(fire);
            _sprayStarted = now;
        }
        _sprayUntil = now + MinimumSpray;
    }

    /// <summary>Keeps spraying while the fire keeps getting smaller.</summary>
    private bool Progressing(SceneObject fire, double now)
    {
        float size = SizeOf(fire);
        if (size < _sprayStartSize - 0.05f)
        {
            _sprayStartSize = size;
            _sprayStarted = now;
            return true;
        }
        return now - _sprayStarted < 2.5;
    }

    private static float SizeOf(SceneObject fire)
    {
        var f = fire.Get<FireBehaviour>();
        var visual = f?.fire;
        return visual != null ? visual.LocalScale.X : 0f;
    }

    /// <summary>
    /// Whether the jet, fired from a firefighter standing at <paramref name="pos"/> and facing the fire, reaches it:
    /// the ray leaves the nozzle (off the body's centre line) parallel to the line from the body to the fire.
    /// </summary>
    private bool ClearShot(WaterJet? jet, Vector3 pos, SceneObject fire)
    {
        var toFire = fire.Position - pos;
        toFire.Y = 0f;
        float dist = toFire.Length();
        if (dist < 1e-3f) return true;
        var dir = toFire / dist;
        var nozzle = new Vector3(pos.X, pos.Y + 1f, pos.Z);
        if (jet != null)
        {
            var model = jet.SceneObject.Parent;
            var local = model != null ? model.InverseTransformPoint(jet.SceneObject.Position) : new Vector3(0f, 1f, 0f);
            nozzle = pos + Vector3.Transform(local, MathUtil.LookRotation(dir));
        }
        int mask = jet?.waterLayer ?? Layers.AllMask;
        if (!Physics.Raycast(nozzle, dir, out var hit, dist + 1f, mask)) return false;
        var o = hit.sceneObject;
        return o == fire || o.IsChildOf(fire) || fire.IsChildOf(o) || o.CompareTag("Fire");
    }

    private void WalkTo(SceneObject me, Vector3 goal, float near, float far, SceneObject? shootAt, string phase)
    {
        var pos = me.Position;
        double now = GameTime.Time;
        _sprayTarget = null;

        // Stuck against something: try another way for a moment.
        if (Vector3.DistanceSquared(pos, _lastPos) > 0.0025f) { _lastPos = pos; _stuckSince = now; }
        else if (now - _stuckSince > 0.8) { _jitter++; _stuckSince = now; _nextPlan = 0; }

        if (now >= _nextPlan || _planTarget != shootAt || _path.Count == 0)
        {
            Plan(me, goal, near, far, shootAt);
            _nextPlan = now + 0.3;
            _planTarget = shootAt;
        }

        Vector3 waypoint = goal;
        while (_path.Count > 1 && FlatDistance(pos, _path[0]) < NavGrid.Cell * 0.9f) _path.RemoveAt(0);
        // Look ahead along the path as far as a straight walk stays clear.
        if (_path.Count > 0)
        {
            waypoint = _path[0];
            for (int i = _path.Count - 1; i > 0; i--)
            {
                if (_grid.StraightClear(pos, _path[i], !_grid.IsHot(pos)))
                {
                    waypoint = _path[i];
                    break;
                }
            }
        }
        var d = waypoint - pos;
        d.Y = 0f;
        float len = d.Length();
        if (shootAt == null && FlatDistance(pos, goal) <= far)
        {
            Release(phase);
            return;
        }
        if (len < 1e-4f)
        {
            Release(phase);
            return;
        }
        var dir = new Vector2(d.X, d.Z) / len;
        if (_jitter % 3 != 0 && now - _stuckSince < 0.5)
        {
            // Sidestep to get unstuck.
            dir = new Vector2(-dir.Y, dir.X) * (_jitter % 2 == 0 ? 1f : -1f);
        }
        // Ease in when close, so the finger stops where it should.
        float strength = shootAt == null && _path.Count <= 1 ? MathUtil.Clamp(len / 0.8f, 0.35f, 1f) : 1f;
        Steer(dir * strength, phase);
    }

    private void Plan(SceneObject me, Vector3 goal, float near, float far, SceneObject? shootAt)
    {
        var pos = me.Position;
        var jet = me.Get<WaterShoot>()?.water;
        bool found;
        bool Shootable(int x, int z)
        {
            var c = _grid.Center(x, z);
            float dist = FlatDistance(c, goal);
            if (dist < near || dist > far || !_grid.Walkable(x, z) || InRefillZone(c)) return false;
            return ClearShot(jet, c, shootAt!);
        }
        bool Reached(int x, int z) => FlatDistance(_grid.Center(x, z), goal) <= MathF.Max(far, NavGrid.Cell);
        Func<int, int, bool> done = shootAt != null ? Shootable : Reached;
        // Keep clear of every fire if there is any way round (a touch costs a unit, or the level with an empty
        // tank); otherwise take the least hot way.
        found = _grid.FindPath(pos, goal, done, _path, hotBlocks: true);
        if (!found) found = _grid.FindPath(pos, goal, done, _path);
        if (!found)
        {
            _path.Clear();
            _path.Add(goal);
        }
    }

    private void Steer(Vector2 dir, string phase)
    {
        Phase = phase;
        if (Steering == AutoplaySteering.Stick)
        {
            _stick = dir.LengthSquared() > 1f ? Vector2.Normalize(dir) : dir;
            if (_stick.LengthSquared() < FingerInput.StickDeadZone * FingerInput.StickDeadZone * 1.2f)
                _stick = Vector2.Normalize(dir) * (FingerInput.StickDeadZone * 1.2f);
            _held = false;
            return;
        }
        var joystick = Scene.Active.FindFirst<FloatingJoystick>();
        if (!_held || !_steering)
        {
            // Put the finger down where the joystick takes it; the drag starts on the next frame.
            _pressOrigin = PressOrigin(joystick);
            _pointer = _pressOrigin;
            _held = true;
            _steering = true;
            _heldFrames = 0;
            return;
        }
        _heldFrames++;
        float radius = JoystickRadius(joystick);
        _pointer = _pressOrigin + dir * radius;
    }

    private static Vector2 PressOrigin(FloatingJoystick? joystick)
    {
        ReadOnlySpan<Vector2> candidates =
        [
            new(Screen.Width * 0.5f, Screen.Height * 0.3f),
            new(Screen.Width * 0.5f, Screen.Height * 0.45f),
            new(Screen.Width * 0.35f, Screen.Height * 0.25f),
            new(Screen.Width * 0.65f, Screen.Height * 0.25f),
        ];
        if (joystick == null) return candidates[0];
        foreach (var c in candidates)
        {
            var top = UiSystem.RaycastTop(c);
            if (top != null && (top == joystick.SceneObject || top.IsChildOf(joystick.SceneObject))) return c;
        }
        return candidates[0];
    }

    private static float JoystickRadius(FloatingJoystick? joystick)
    {
        var bg = joystick?.background?.Get<UiRect>();
        if (bg == null) return Screen.Width * 0.15f;
        var size = bg.ScreenRect.Size;
        float r = MathF.Min(size.X, size.Y) * 0.5f;
        return r > 1f ? r : Screen.Width * 0.15f;
    }

    private void Release(string phase)
    {
        Phase = phase;
        _held = false;
        _steering = false;
        _menuPress = false;
        _stick = Vector2.Zero;
    }

    // ---- Scene reading ------------------------------------------------------------------------

    private void BuildGrid(SceneObject me)
    {
        var min = me.Position;
        var max = me.Position;
        void Include(string tag)
        {
            _tagged.Clear();
            Scene.Active.FindAllWithTag(tag, _tagged);
            foreach (var o in _tagged)
            {
                min = Vector3.Min(min, o.Position);
                max = Vector3.Max(max, o.Position);
            }
        }
        Include("Fire");
        Include("Refill");
        Include("Meta");
        var margin = new Vector3(8f, 0f, 8f);
        _grid.Build(Scene.Active, min - margin, max + margin, 0.5f, me, SkipForWalking);
    }

    // Fires are walked around by cost, not as walls; the ground is what everyone walks on.
    private static readonly Func<Collider, bool> SkipForWalking =
        c => c.SceneObject.CompareTag("Fire") || c.SceneObject.CompareTag("Ground");

    /// <summary>Marks the ground around fires (and where travelling fires are going) as ground to keep off.</summary>
    private void MarkFires(float margin)
    {
        // A touch happens at the fire's reach plus the capsule's radius; keep a little more than that clear for sure.
        const float danger = RunnerRadius + 0.3f;
        _grid.ClearHot();
        _tagged.Clear();
        Scene.Active.FindAllWithTag("Fire", _tagged);
        foreach (var f in _tagged)
        {
            float reach = Radius(f);
            var fire = f.Get<FireBehaviour>();
            if (fire != null && fire.moving) _grid.MarkHotSegment(f.Position, fire.targetPos, reach + margin, reach + danger);
            else _grid.MarkHot(f.Position, reach + margin, reach + danger);
        }
        _tagged.Clear();
        Scene.Active.FindAllWithTag("Saw", _tagged);
        foreach (var f in _tagged)
        {
            float reach = Radius(f);
            _grid.MarkHot(f.Position, reach + margin, reach + danger);
        }
    }

    /// <summary>
    /// The nearest fire or hazard about to touch the firefighter (its volume within <paramref name="margin"/> of the
    /// capsule), or none.
    /// </summary>
    private SceneObject? Threat(Vector3 pos, float margin)
    {
        SceneObject? worst = null;
        float worstGap = margin;
        foreach (var tag in HurtTags)
        {
            _tagged.Clear();
            Scene.Active.FindAllWithTag(tag, _tagged);
            foreach (var f in _tagged)
            {
                float gap = FlatDistance(pos, f.Position) - Radius(f) - RunnerRadius;
                if (gap < worstGap) { worstGap = gap; worst = f; }
            }
        }
        return worst;
    }

    private static readonly string[] HurtTags = ["Fire", "Saw"];
    private const float RunnerRadius = 0.4f;

    /// <summary>Walks straight away from a threat, along whichever of eight directions stays clear and gains most.</summary>
    private void Evade(Vector3 pos, SceneObject threat)
    {
        var away = pos - threat.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) away = Vector3.UnitZ * -1f;
        away = Vector3.Normalize(away);
        Vector2 best = new(away.X, away.Z);
        float bestScore = float.NegativeInfinity;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var probe = pos + d * 1.2f;
            var (x, z) = _grid.CellOf(probe);
            if (_grid.Solid(x, z)) continue;
            float score = Vector3.Dot(d, away) - (_grid.IsHot(probe) ? 0.8f : 0f);
            if (score > bestScore) { bestScore = score; best = new Vector2(d.X, d.Z); }
        }
        _sprayTarget = null;
        _nextPlan = 0;
        Steer(best, "evading");
    }

    /// <summary>How far a fire's (or hazard's) volume reaches from its centre on the ground.</summary>
    private float Radius(SceneObject o)
    {
        _colliders.Clear();
        o.GetAll(_colliders);
        float r = 0.5f;
        foreach (var c in _colliders)
        {
            if (!c.Enabled) continue;
            var s = o.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            float cr = c switch
            {
                SphereCollider sp => sp.radius * k,
                CapsuleCollider cap => cap.radius * k,
                BoxCollider box => 0.5f * MathF.Max(box.size.X * MathF.Abs(s.X), box.size.Z * MathF.Abs(s.Z)),
                _ => 0.5f,
            };
            r = MathF.Max(r, cr + new Vector2(c.center.X, c.center.Z).Length() * k);
        }
        return r;
    }

    /// <summary>True if a point of the ground lies inside a refill zone's volume (with a little margin).</summary>
    private bool InRefillZone(Vector3 p)
    {
        _tagged.Clear();
        Scene.Active.FindAllWithTag("Refill", _tagged);
        foreach (var zone in _tagged)
        {
            var box = zone.Get<BoxCollider>();
            if (box == null) continue;
            var local = zone.InverseTransformPoint(new Vector3(p.X, zone.TransformPoint(box.center).Y, p.Z)) - box.center;
            var half = box.size * 0.5f + new Vector3(0.5f);
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z) return true;
        }
        return false;
    }

    private static Vector3 ZoneCentre(SceneObject zone)
    {
        var c = zone.Get<Collider>();
        return c != null ? zone.TransformPoint(c.center) : zone.Position;
    }

    /// <summary>
    /// The refill zone with the shortest way there that keeps clear of every fire, else the one with the shortest way
    /// at all (chosen again every so often, as fires come and go).
    /// </summary>
    private SceneObject? SafestZone(Vector3 from)
    {
        if (GameTime.Time < _zoneChosenUntil && _zone.Exists() && _zone!.ActiveInHierarchy) return _zone;
        var zones = _zones;
        zones.Clear();
        Scene.Active.FindAllWithTag("Refill", zones);
        SceneObject? best = null;
        float bestLength = float.PositiveInfinity;
        bool bestSafe = false;
        var path = _zonePath;
        foreach (var z in zones)
        {
            var centre = ZoneCentre(z);
            bool Reached(int x, int zz) => FlatDistance(_grid.Center(x, zz), centre) <= 0.35f;
            bool safe = _grid.FindPath(from, centre, Reached, path, hotBlocks: true);
            if (!safe && bestSafe) continue;
            if (!safe && !_grid.FindPath(from, centre, Reached, path)) continue;
            float length = 0f;
            var prev = from;
            foreach (var p in path) { length += FlatDistance(prev, p); prev = p; }
            if ((safe && !bestSafe) || length < bestLength)
            {
                best = z;
                bestLength = length;
                bestSafe = safe;
            }
        }
        _zone = best ?? Nearest("Refill", from);
        _zoneChosenUntil = GameTime.Time + 1.0;
        return _zone;
    }

    private SceneObject? Nearest(string tag, Vector3 from)
    {
        _tagged.Clear();
        Scene.Active.FindAllWithTag(tag, _tagged);
        SceneObject? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var o in _tagged)
        {
            float d = FlatDistance(from, o.Position);
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
