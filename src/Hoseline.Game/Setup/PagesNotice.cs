using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Setup;

// The start-up notice that a damaged save or settings file was kept aside.
public sealed partial class MainScene
{
    public DamagedFilesNotice DamagedFilesNotice { get; private set; } = null!;

    private void BuildDamagedFilesNotice()
    {
        // Over everything, under the top bar and the level strip, clear of the title.
        var holder = Fill(Interface, "Damaged Files Notice");
        var panel = Element(holder, "Panel", Top, new Vector2(0f, -330f), new Vector2(1040f, 150f));
        Image(panel, new Color(0.12f, 0.12f, 0.16f, 0.85f), ImageShape.Rounded, 40f);
        var text = Text(panel, "Label", "", 36f, Color.White, Center, Vector2.Zero, new Vector2(1000f, 130f), outline: false);
        panel.SetActive(false);
        DamagedFilesNotice = holder.Add(new DamagedFilesNotice { panel = panel, text = text });
    }
}
