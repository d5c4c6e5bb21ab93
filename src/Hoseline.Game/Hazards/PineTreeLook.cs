using Hoseline.Game.Fire;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Hazards;

/// <summary>Shows a pine tree's flames while it throws and chars its needles once it has burned.</summary>
public sealed class PineTreeLook : Behaviour
{
    public PineTree? tree;
    public SceneObject? flames;
    public MeshRenderer[] crowns = Array.Empty<MeshRenderer>();
    public Material? charred;

    [NotCopied] private bool _charred;

    protected override void Update()
    {
        if (tree == null) return;
        bool burning = tree.CompareTag(FireTags.Fire);
        if (flames != null && flames.ActiveSelf != burning) flames.SetActive(burning);
        if (tree.ignited && !_charred && charred != null)
        {
            _charred = true;
            foreach (var c in crowns) c.material = charred;
        }
    }
}
