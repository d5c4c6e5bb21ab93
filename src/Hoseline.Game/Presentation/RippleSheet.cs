using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Presentation;

/// <summary>
/// A sheet of water that plays one ripple each time it is enabled: rings around <see cref="waveOriginPosition"/> show
/// in a band that sweeps outwards through every wavelength ring, and each vertex the band has left sinks back and
/// stays flat. It rewrites its mesh's heights every frame tick. Each sheet edits its own copy of the mesh, so two
/// puddles made from one template ripple on their own.
/// </summary>
public sealed class RippleSheet : Behaviour
{
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;

    public float waveHeight = 0.5f;
    public float waveFrequency = 0.5f;
    public float waveLength = 0.75f;
    /// <summary>Centre of the rings, in the mesh's own coordinates.</summary>
    public Vector3 waveOriginPosition;
    public MeshFilter? meshFilter;
    [NotCopied] public EditableMesh? mesh;
    [NotCopied] public Vector3[] vertices = Array.Empty<Vector3>();
    [NotCopied] public Vector3[] startVertices = Array.Empty<Vector3>();
    public float timer;
    public bool autoPlay;
    public float _minR, _maxR;
    public float growMultipl = 1f;
    public float minRadius;
    public float maxRadius;
    /// <summary>The last height shown per vertex, so a vertex the band has left sinks instead of jumping flat.</summary>
    [NotCopied] public float[] lastY = Array.Empty<float>();
    // Carried and read by nothing.
    public float maxDistance;
    public float waveTime;
    public float destroyTime = 0.7f;
    public float d;
    public List<int> alreadyGrown = new();

    [NotCopied] private bool _writtenFlat;

    protected override void Awake()
    {
        meshFilter ??= Get<MeshFilter>();
        var shared = meshFilter?.sharedMesh;
        if (meshFilter == null || shared == null) return;
        // Its own copy: an edit of a mesh shared with other sheets would show every sheet's ripple on all of them.
        mesh = shared.Clone();
        meshFilter.sharedMesh = mesh;
        startVertices = mesh.CopyVertices();
        vertices = mesh.CopyVertices();
        // One height per vertex (not per triangle-list entry: a vertex is what the step indexes).
        lastY = new float[vertices.Length];
        maxDistance = 0f;
        foreach (var v in startVertices) maxDistance = MathF.Max(maxDistance, Vector3.Distance(v, waveOriginPosition));
    }

    protected override void OnEnable()
    {
        timer = 0f;
        autoPlay = true;
        _minR = minRadius;
        _maxR = maxRadius;
        alreadyGrown = new List<int>();
    }

    protected override void Start()
    {
        if (mesh == null) return;
        for (int j = 0; j < vertices.Length; j++) vertices[j].Y = 0f;
        Write();
        _writtenFlat = true;
    }

    protected override void Update()
    {
        if (!autoPlay || mesh == null) return;
        float dt = GameTime.DeltaTime;
        timer += dt;
        Step();
        _minR += dt * growMultipl;
        _maxR += dt * growMultipl;
    }

    /// <summary>One ripple step over every vertex, then the mesh is written.</summary>
    public void Step()
    {
        if (mesh == null) return;
        float phase = waveFrequency * timer * TwoPi;
        var origin = waveOriginPosition;
        float length = waveLength;
        bool flat = true;
        for (int j = 0; j < vertices.Length; j++)
        {
            var start = startVertices[j];
            float dist = Vector3.Distance(new Vector3(vertices[j].X, 0f, vertices[j].Z), origin);
            float f = length != 0f ? dist % length / length : 0f;
            float y = waveHeight * MathF.Sin(phase + f * TwoPi);
            if (f >= _minR && f <= _maxR) lastY[j] = y;
            else if (y > 0f && y < lastY[j]) lastY[j] = y;
            else
            {
                // Sunk: it stays flat until a band reaches it again (a height kept from before would let it blip up
                // a little on every later wave).
                y = 0f;
                lastY[j] = 0f;
            }
            vertices[j] = new Vector3(start.X, y, start.Z);
            if (y != 0f) flat = false;
        }
        // A sheet that was flat and still is need not be written again (nor sent to the screen again).
        if (flat && _writtenFlat) return;
        _writtenFlat = flat;
        Write();
    }

    private void Write()
    {
        var m = mesh!;
        m.SetVertices(vertices);
        m.RecalculateNormals();
        m.MarkDynamic();
        meshFilter!.sharedMesh = m;
    }

    /// <summary>The highest vertex of the sheet now (0 when it is flat).</summary>
    public float HighestPoint()
    {
        float h = 0f;
        foreach (var v in vertices) h = MathF.Max(h, MathF.Abs(v.Y));
        return h;
    }
}
