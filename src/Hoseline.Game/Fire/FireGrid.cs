using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>One point of the fire grid.</summary>
public class FireGridPoint
{
    public Vector3 pos;
    // The grid that laid the point counts its lit points, so spreading stops looking once all are alight.
    internal FireGrid? owner;
    private bool _ignited;

    /// <summary>A fire has been sent here since the grid was built.</summary>
    public bool ignited
    {
        get => _ignited;
        set
        {
            if (_ignited == value) return;
            _ignited = value;
            owner?.CountLit(value ? 1 : -1);
        }
    }
}

/// <summary>
/// The grid of points fire spreads over. Rebuilt at every level preparation; remembers which points
/// caught fire, lists the fires spawned in play and, on a win, shows a coin over every point the fire
/// never reached.
/// </summary>
public class FireGrid : Behaviour
{
    public static FireGrid? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<FireGrid> TheInstance = new(nameof(Instance));

    /// <summary>World height of every point.</summary>
    public float y;
    public float minX, maxX;
    public float maxZ, minZ;
    public float dz;
    public float dx;
    public List<FireGridPoint> fireGridPoints = new();
    /// <summary>Every fire spawned in play by spreading or an explosion, in spawn order.</summary>
    public List<Fire> activeFires = new();
    public SceneObject? coin;
    public Queue<SceneObject> coinsPool = new();
    public int maxCoins = 100;
    /// <summary>How many coins the last win showed over unburnt ground.</summary>
    public int lastWinCoins;

    // The lattice the points were last built on, so the nearest points of a position are found
    // without looking at the whole grid.
    [NotCopied] private List<FireGridPoint>? _built;
    [NotCopied] private int _nx, _nz;
    [NotCopied] private float _builtMinX, _builtMinZ, _builtDx, _builtDz;
    [NotCopied] private readonly List<int> _nearest = new();
    // The nearest points found so far, nearest first: a small sorted array, no list inserts.
    [NotCopied] private int[] _bestIndex = Array.Empty<int>();
    [NotCopied] private float[] _bestDist = Array.Empty<float>();
    [NotCopied] private int _bestCount;
    [NotCopied] private int _lit;

    // The singleton goes with its object, so the next game (or test) starts without it.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Awake()
    {
        coinsPool = new Queue<SceneObject>();
        if (Instance == null || !IsLive(Instance)) Instance = this;
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);
        Listen<GameDelegate>(h => GameManager.OnLevelWin += h, h => GameManager.OnLevelWin -= h, LevelWin);
    }

    private static bool IsLive(FireGrid g) => g.Exists() && !g.SceneObject.IsDestroyPending;

    protected override void Start()
    {
        var pool = ParticlePool.Instance;
        coin = pool != null ? pool.coin : null;
        if (coin == null) return;
        var player = FindWithTag(FireTags.Player);
        for (int i = 0; i < maxCoins; i++)
        {
            var c = Templates.Spawn(coin, SceneObject);
            c.SetActive(false);
            var behaviour = c.Get<Coin>();
            if (behaviour != null) behaviour.target = player;
            coinsPool.Enqueue(c);
        }
    }

    /// <summary>Forgets the fires of the last level and builds the points afresh (over the new level's area, if it has one).</summary>
    public void Prepare()
    {
        PayFlyingCoins();
        activeFires = new List<Fire>();
        TakeLevelArea();
        CreateGrid();
        ReserveFires();
    }

    /// <summary>At most this many fires are copied ahead of time for one level.</summary>
    public const int MaxReservedFires = 2000;

    // Each point catches fire once, so spreading lights at most one fire a point: those fires are copied now, while
    // the level is being laid out, instead of in the frame where hundreds catch at once.
    private void ReserveFires()
    {
        var pool = ParticlePool.Instance;
        var levels = LevelPrefabs.Instance;
        if (pool == null || !pool.Exists() || levels == null || !levels.Exists()) return;
        var street = levels.currentStreet;
        if (street == null || street.IsDestroyed) return;
        pool.Reserve(Math.Min(fireGridPoints.Count, MaxReservedFires), street);
    }

    // The grid lives in the main scene; each level says where its points lie with a FireGridArea, and a level
    // without one has no grid. A scene without level contents keeps the grid's own values.
    private void TakeLevelArea()
    {
        var levels = LevelPrefabs.Instance;
        if (levels == null || !levels.Exists()) return;
        var contents = levels.currentLevel;
        if (!contents.Exists() || contents!.IsDestroyPending) return;
        var area = contents.GetInChildren<FireGridArea>(includeInactive: true);
        if (area != null) area.CopyTo(this);
        else dx = dz = 0f;
    }

    /// <summary>Lays the points column by column: x from minX in steps of dx, z from minZ in steps of dz, upper bounds excluded.</summary>
    public void CreateGrid()
    {
        fireGridPoints = new List<FireGridPoint>();
        _nx = _nz = 0;
        _lit = 0;
        // Points of the last grid no longer count towards this one.
        if (_built != null)
            foreach (var old in _built) old.owner = null;
        _built = null;
        // A spacing of zero or less would lay points forever: such a grid stays empty.
        if (!(dx > 0f) || !(dz > 0f)) return;
        int nx = Truncate((maxX - minX) / dx);
        int nz = Truncate((maxZ - minZ) / dz);
        if (nx < 1) return;
        if (nz < 1 || (long)nx * nz > MaxPoints) return;
        fireGridPoints.Capacity = nx * nz;
        for (int ix = 0; ix < nx; ix++)
        {
            for (int iz = 0; iz < nz; iz++)
                fireGridPoints.Add(new FireGridPoint { pos = new Vector3(minX + dx * ix, y, minZ + dz * iz), owner = this });
        }
        _built = fireGridPoints;
        _nx = nx;
        _nz = nz;
        _builtMinX = minX;
        _builtMinZ = minZ;
        _builtDx = dx;
        _builtDz = dz;
    }

    internal void CountLit(int change) => _lit += change;

    /// <summary>
    /// True when every point of the grid as it was laid has caught fire: no spreading step can reach anything more.
    /// </summary>
    public bool AllAlight => _built != null && ReferenceEquals(fireGridPoints, _built) && _built.Count > 0 && _lit >= _built.Count;

    /// <summary>Bounds how many points one grid may hold, so a mistyped extent cannot eat the machine.</summary>
    public const int MaxPoints = 1_000_000;

    private static int Truncate(float v)
    {
        if (float.IsNaN(v) || v <= 0f) return 0;
        return v >= MaxPoints ? MaxPoints : (int)v;
    }

    /// <summary>
    /// Coins of the last win that have not reached the runner yet (a player who walks on at once beats them to the
    /// finish line) are paid in one go and put away, so no win coin is lost to the next level.
    /// </summary>
    private void PayFlyingCoins()
    {
        int owed = 0;
        foreach (var c in coinsPool)
        {
            if (c.IsDestroyed || !c.ActiveSelf) continue;
            var coinBehaviour = c.Get<Coin>();
            if (coinBehaviour != null && !coinBehaviour.collected) owed++;
            c.SetActive(false);
        }
        if (owed > 0) GameManager.Instance?.OnCoinCollect(owed);
    }

    /// <summary>Shows a coin over every unburnt point among the first <see cref="maxCoins"/>.</summary>
    public void LevelWin()
    {
        lastWinCoins = 0;
        int n = Math.Min(fireGridPoints.Count, maxCoins);
        for (int i = 0; i < n; i++)
        {
            var p = fireGridPoints[i];
            if (p.ignited) continue;
            if (coinsPool.Count == 0) return;
            var c = coinsPool.Dequeue();
            if (c.IsDestroyed) continue;
            c.Position = p.pos + new Vector3(0f, 1f, 0f);
            c.SetActive(true);
            coinsPool.Enqueue(c);
            lastWinCoins++;
        }
    }

    /// <summary>
    /// The indices of the points nearer than √<paramref name="maxSquaredDistance"/> to <paramref name="c"/>,
    /// nearest first (ties in creation order), at most <paramref name="count"/> of them. This is the head of
    /// the whole grid ordered by distance once the points out of reach are left out. The list is reused by
    /// the next call.
    /// </summary>
    public List<int> NearestPoints(Vector3 c, int count, float maxSquaredDistance)
    {
        _nearest.Clear();
        _bestCount = 0;
        if (count <= 0 || !(maxSquaredDistance > 0f)) return _nearest;
        if (_bestIndex.Length < count)
        {
            _bestIndex = new int[count];
            _bestDist = new float[count];
        }
        var points = fireGridPoints;
        if (_nx > 0 && ReferenceEquals(points, _built) && points.Count == _nx * _nz)
        {
            // Only the lattice cells within reach can hold a point in range (one cell of margin).
            float r = MathF.Sqrt(maxSquaredDistance);
            int ix0 = CellIndex((c.X - r - _builtMinX) / _builtDx, -1, _nx);
            int ix1 = CellIndex((c.X + r - _builtMinX) / _builtDx, 1, _nx);
            int iz0 = CellIndex((c.Z - r - _builtMinZ) / _builtDz, -1, _nz);
            int iz1 = CellIndex((c.Z + r - _builtMinZ) / _builtDz, 1, _nz);
            for (int ix = ix0; ix <= ix1; ix++)
            {
                int row = ix * _nz;
                for (int iz = iz0; iz <= iz1; iz++) Consider(row + iz, c, count, maxSquaredDistance);
            }
        }
        else
        {
            for (int i = 0; i < points.Count; i++) Consider(i, c, count, maxSquaredDistance);
        }
        for (int i = 0; i < _bestCount; i++) _nearest.Add(_bestIndex[i]);
        return _nearest;
    }

    private static int CellIndex(float cell, int margin, int n)
    {
        if (float.IsNaN(cell)) return margin < 0 ? 0 : n - 1;
        float v = margin < 0 ? MathF.Floor(cell) + margin : MathF.Ceiling(cell) + margin;
        if (v < 0f) return 0;
        if (v > n - 1) return n - 1;
        return (int)v;
    }

    // Candidates arrive in creation order, so inserting after every equal distance keeps ties in that order.
    private void Consider(int index, Vector3 c, int count, float maxSquaredDistance)
    {
        float d = (fireGridPoints[index].pos - c).LengthSquared();
        if (!(d < maxSquaredDistance)) return;
        int n = _bestCount;
        if (n == count && !(d < _bestDist[n - 1])) return;
        // When full, the farthest falls off the end.
        int last = n == count ? n - 1 : n;
        int at = last;
        while (at > 0 && _bestDist[at - 1] > d)
        {
            _bestIndex[at] = _bestIndex[at - 1];
            _bestDist[at] = _bestDist[at - 1];
            at--;
        }
        _bestIndex[at] = index;
        _bestDist[at] = d;
        if (n < count) _bestCount = n + 1;
    }
}

/// <summary>
/// Where a level's fire grid lies. Placed with the level's contents; the grid takes it at every level
/// preparation, and at once when the area appears (whichever comes last wins, and both give the same grid).
/// </summary>
public class FireGridArea : Behaviour
{
    /// <summary>World height of the grid's points.</summary>
    public float y;
    /// <summary>The area's sides across the street, in world x.</summary>
    public float minX, maxX;
    /// <summary>The area's ends along the street, in world z.</summary>
    public float minZ, maxZ;
    /// <summary>Spacing of the points across the street (0 or less: no grid).</summary>
    public float dx = 2f;
    /// <summary>Spacing of the points along the street (0 or less: no grid).</summary>
    public float dz = 2f;

    protected override void Awake()
    {
        var grid = FireGrid.Instance;
        if (grid == null || !grid.Exists()) return;
        CopyTo(grid);
        grid.CreateGrid();
    }

    internal void CopyTo(FireGrid grid)
    {
        var p = SceneObject.Position;
        grid.y = y + p.Y;
        grid.minX = minX + p.X;
        grid.maxX = maxX + p.X;
        grid.minZ = minZ + p.Z;
        grid.maxZ = maxZ + p.Z;
        grid.dx = dx;
        grid.dz = dz;
    }
}

/// <summary>A grid that behaves exactly like the ordinary one.</summary>
public class FastFireGrid : FireGrid
{
}
