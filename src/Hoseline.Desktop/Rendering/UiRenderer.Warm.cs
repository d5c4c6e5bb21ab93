using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hoseline.Desktop.Rendering;

internal sealed unsafe partial class UiRenderer
{
    /// <summary>
    /// Draws a speck of every kind the interface draws (a shape, a text) into the bound picture with the
    /// interface's drawing state, so that the software GL makes their programs before the first frame needs them.
    /// </summary>
    public void Warm()
    {
        Blending.Alpha();
        Rlgl.DisableDepthTest();
        Raylib.DrawRectangleRec(new Rectangle(0f, 0f, 2f, 2f), RColor.White);
        fixed (byte* text = "Hg\0"u8)
        {
            // Both fonts' atlases are of one kind: one of them makes the program for either.
            Raylib.DrawTextEx(_bold, (sbyte*)text, default, 8f, 0f, RColor.White);
        }
        Rlgl.DrawRenderBatchActive();
    }
}
