using System.Collections;
using Hoseline.Game.Flow;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Game.Setup;

namespace Hoseline.Game.Fire;

/// <summary>
/// Scenery that catches fire once (a shed, a fence): a touching fire starts its flames, lights the fires placed on it
/// one a second in list order, and a second after the last it shows its burned material. Burning, it lets the water
/// through to its fires.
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

    // A fire that was already touching it when the level was built (on the menu, where nothing catches) sets it
    // alight as play begins.
    protected override void OnTriggerStay(Collider other)
    {
        if (!burned && other.SceneObject.CompareTag(FireTags.Fire)) Ignite();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.sceneObject.CompareTag(FireTags.Fire)) Ignite();
    }

    private void Ignite()
    {
        if (burned || Burnable.OutOfPlay) return;
        StartSequence(Burn());
    }

    private IEnumerator Burn()
    {
        burned = true;
        // Its fires are laid round it, some behind it from where the firefighter stands: once it burns, its walls
        // no longer stop the water (the jet falls on the burning walls and on to the fire beyond).
        SceneObject.Layer = GameLayers.IgnoreRaycast;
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
            // A level ended meanwhile: the next fire waits for play, as every fire does.
            while (Burnable.OutOfPlay) yield return null;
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

    /// <summary>How much of its colour a burnt tree keeps, at the darkest.</summary>
    public const float CharredShare = 0.3f;

    protected override void Start() => rend = Get<MeshRenderer>() ?? GetInChildren<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other) => Catch(other);

    // A fire that was already touching it when the level was built (on the menu, where nothing catches) reaches it
    // as play begins.
    protected override void OnTriggerStay(Collider other)
    {
        if (!changed) Catch(other);
    }

    private void Catch(Collider other)
    {
        if (!other.SceneObject.CompareTag(FireTags.Fire) || changed || Burnable.OutOfPlay) return;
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
        // The colour each renderer had when the fire came: the darkening stops at a share of it.
        var start = new Color[Math.Max(1, multipleRenderers.Length)];
        for (int k = 0; k < multipleRenderers.Length; k++)
            if (multipleRenderers[k] != null) start[k] = multipleRenderers[k].sharedMaterial.GetColor(ColorParameter);
        if (multipleRenderers.Length == 0 && rend != null) start[0] = rend.sharedMaterial.GetColor(ColorParameter);
        float i = 0f;
        while (i < duration)
        {
            if (multipleRenderers.Length > 0)
            {
                for (int k = 0; k < multipleRenderers.Length; k++)
                {
                    var r = multipleRenderers[k];
                    if (r == null) continue;
                    if (burnedColor != null) Replace(r);
                    else
                    {
                        rend = r;
                        Darken(r, i, start[k]);
                    }
                }
            }
            else if (rend != null)
            {
                if (burnedColor != null) Replace(rend);
                else Darken(rend, i, start[0]);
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
    // Left to run, the steps would take it to black, a hole in the picture: it stops where a charred tree still
    // shows its crown and trunk.
    private void Darken(MeshRenderer r, float i, Color start)
    {
        var m = r.material;
        var c = Color.Lerp(m.GetColor(ColorParameter), Black, i / duration);
        const float k = CharredShare;
        m.SetColor(ColorParameter, new Color(MathF.Max(c.r, start.r * k), MathF.Max(c.g, start.g * k), MathF.Max(c.b, start.b * k), c.a));
    }
}

internal static class Burnable
{
    /// <summary>No level is played (the menu, the pages after a level): scenery does not catch, like the fires themselves.</summary>
    public static bool OutOfPlay => GameManager.Instance is { gameOver: true };
}
