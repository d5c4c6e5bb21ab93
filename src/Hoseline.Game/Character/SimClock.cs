using Hoseline.Platform.Timing;

namespace Hoseline.Game.Character;

/// <summary>
/// "Now" in game seconds as a behaviour sees it: inside a physics step (trigger and contact reports) the time
/// of that step, elsewhere the frame's time.
/// </summary>
internal static class SimClock
{
    public static float Now => (float)(GameTime.InPhysicsStep ? GameTime.FixedTime : GameTime.Time);
}

/// <summary>Stable 32-bit identifiers of animation parameter names (FNV-1a of the name).</summary>
public static class AnimatorHash
{
    public static int Of(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }
}
