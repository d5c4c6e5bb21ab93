using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

// Placeholder so the particle pool compiles until the fire behaviour lands; the fire code replaces this file.
public class Fire : Behaviour
{
}
