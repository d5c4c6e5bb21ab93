using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// Chars a fire spreader's model once it has burst, so a spent hay bale no longer looks like one waiting to go.
/// </summary>
public class SpreaderLook : Behaviour
{
    public FireSpreader? spreader;
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    public Material? charred;

    [NotCopied] private bool _done;

    protected override void LateUpdate()
    {
        if (_done || spreader == null || !spreader.ignited || charred == null) return;
        _done = true;
        foreach (var r in renderers)
            if (r != null) r.material = charred;
    }
}
