using Hoseline.Platform.Hosting;
using Hoseline.Tests.Shared;

namespace Hoseline.Desktop.Tests;

/// <summary>
/// Base of every desktop test: whatever the test ran in this process is torn down at the end the way a reset does it,
/// and no static event of the desktop, the game or the platform may keep a subscriber, no singleton its <c>Instance</c>.
/// </summary>
public abstract class DesktopTest : IDisposable
{
    public virtual void Dispose()
    {
        var game = EngineContext.CurrentOrNull;
        Engine.Reset();
        GC.SuppressFinalize(this);
        LeakCheck.AssertNone(game, typeof(DesktopApp).Assembly, typeof(Game.Setup.MainScene).Assembly, typeof(Engine).Assembly);
    }
}
