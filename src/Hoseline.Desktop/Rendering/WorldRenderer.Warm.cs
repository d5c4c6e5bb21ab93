using Hoseline.Platform.Rendering;
using PBlend = Hoseline.Platform.Rendering.BlendMode;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// The world's programs drawn once before the first frame, while the scene is still being built: a software GL
/// makes the machine code of a program for each drawing state the first time that state draws, which would
/// otherwise all land on the first frame. Each step draws one instance of every list of one state, with a view that
/// shows nothing (the instances are empty), so nothing of it remains in the picture.
/// </summary>
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>Warm-up steps, in the order the first frame most likely needs them.</summary>
    public const int WarmSteps = 5;

    private WorldDrawList? _warm;

    /// <summary>Draws warm-up step <paramref name="step"/> into the bound picture.</summary>
    public void Warm(int step)
    {
        var list = _warm ??= new WorldDrawList();
        for (int k = 0; k < KindCount; k++)
        {
            for (int b = 0; b < WorldDrawList.BlendCount; b++) list.Meshes((PBlend)b, (MeshKind)k).Clear();
            list.ScreenDoorMeshes((MeshKind)k).Clear();
        }
        list.Shadows.Clear();
        list.Decals.Clear();
        list.AlphaEffects.Clear();
        list.AdditiveEffects.Clear();
        switch (step)
        {
            case 0:
                for (int k = 0; k < KindCount; k++) list.Meshes(PBlend.Opaque, (MeshKind)k).Add();
                break;
            case 1:
                for (int k = 0; k < KindCount; k++) list.ScreenDoorMeshes((MeshKind)k).Add();
                break;
            case 2:
                // Shadows, decals and alpha effects share one blend state: every quad shape once under it.
                AddEveryShape(list.AlphaEffects);
                break;
            case 3:
                for (int k = 0; k < KindCount; k++) list.Meshes(PBlend.Alpha, (MeshKind)k).Add();
                break;
            case 4:
                for (int k = 0; k < KindCount; k++) list.Meshes(PBlend.Additive, (MeshKind)k).Add();
                AddEveryShape(list.AdditiveEffects);
                break;
        }
        Draw(list);
        _drawing = _list;
        if (step == WarmSteps - 1) _warm = null;
    }

    private static void AddEveryShape(InstanceList quads)
    {
        for (int shape = 0; shape < Shaders.QuadShapes; shape++)
            quads.Data[quads.Add() * quads.FloatsPerInstance + 3] = shape;
    }
}
