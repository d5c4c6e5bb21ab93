using Raylib_cs;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Blend states that keep the picture opaque: colours blend as usual, but the destination's alpha never drops,
/// so the off-screen picture can be copied into the window (and saved) without holes where effects were drawn.
/// </summary>
internal static class Blending
{
    public static void Alpha()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    public static void Additive()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }
}
