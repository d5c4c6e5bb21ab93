using System.Collections;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Fire;

/// <summary>
/// Scenery that catches fire once (a shed, a fence): a touching fire starts its flames, lights the fires placed on it
/// one a second in list order, and a second after the last it shows its burned material.
/// </summary>
public sealed class BurnableObject : Behaviour
{
    public List<SceneObject> fireGridPoints = new();
    /// <summary>Flame effect template cloned onto the object when it catches fire (optional).</summary>
    public ParticleEmitter? ps;
    public Material? burnedColor;
    public MeshRenderer? mesh;
    /// <summary>The other renderers of a composed model, charred with the main one.</summary>
    public List<MeshRenderer> meshes = new();
    public Material[] mats = Array.Empty<Material>();
    public bool burned;

    private static readonly WaitForSeconds OneSecond = new(1f);

    protected override void Start()
    {
        mesh ??= Get<MeshRenderer>() ?? GetInChildren<MeshRenderer>();
        // One material slot per renderer, every slot the burned look (applied when the burn ends).
        mats = burnedColor != null ? new[] { burnedColor } : Array.Empty<Material>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(FireTags.Fire)) Ignite();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.sceneObject.CompareTag(FireTags.Fire)) Ignite();
    }

    private void Ignite()
    {
        if (burned) return;
        StartSequence(Burn());
    }

    private IEnumerator Burn()
    {
        burned = true;
        if (ps != null)
        {
            var flames = Spawn(ps, SceneObject);
            flames.SceneObject.LocalPosition = System.Numerics.Vector3.Zero;
            flames.SceneObject.SetActive(true);
            flames.Play();
        }
        yield return OneSecond;
        foreach (var point in fireGridPoints)
        {
            point?.SetActive(true);
            yield return OneSecond;
        }
        if (mats.Length > 0)
        {
            if (mesh != null) mesh.material = mats[0];
            foreach (var r in meshes)
                if (r != null) r.material = mats[0];
        }
    }
}

/// <summary>
/// Scenery that darkens towards black once a fire touches it (or takes a burned material): 1,250 frames of steps,
/// each moving the colour a growing share of the way from where the last step left it.
/// </summary>
public sealed class ChangeColorOnFire : Behaviour
{
    public const string ColorParameter = "_BaseColor";

    public Material? burnedColor;
    public MeshRenderer[] multipleRenderers = Array.Empty<MeshRenderer>();
    public Material[] mats = Array.Empty<Material>();
    public bool changed;
    public WaitForEndOfFrame waitFrame = WaitForEndOfFrame.Instance;
    public float duration = 25f;
    [NotCopied] public Sequence? coro;
    public MeshRenderer? rend;

    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    protected override void Start() => rend = Get<MeshRenderer>() ?? GetInChildren<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(FireTags.Fire) || changed) return;
        changed = true;
        coro = StartSequence(ChangeColor());
    }

    protected override void OnDisable()
    {
        if (coro != null) StopSequence(coro);
    }

    private IEnumerator ChangeColor()
    {
        rend ??= Get<MeshRenderer>() ?? GetInChildren<MeshRenderer>();
        float i = 0f;
        while (i < duration)
        {
            if (multipleRenderers.Length > 0)
            {
                foreach (var r in multipleRenderers)
                {
                    if (r == null) continue;
                    if (burnedColor != null) Replace(r);
                    else
                    {
                        rend = r;
                        Darken(r, i);
                    }
                }
            }
            else if (rend != null)
            {
                if (burnedColor != null) Replace(rend);
                else Darken(rend, i);
            }
            yield return waitFrame;
            i += 0.02f;
        }
    }

    private void Replace(MeshRenderer r)
    {
        if (mats.Length != 1) mats = new[] { burnedColor! };
        r.material = mats[0];
    }

    // The renderer's own copy of its material is darkened, never the material it shares with the rest of the street.
    private void Darken(MeshRenderer r, float i)
    {
        var m = r.material;
        m.SetColor(ColorParameter, Color.Lerp(m.GetColor(ColorParameter), Black, i / duration));
    }
}
