using Hoseline.Platform.Rendering;

namespace Hoseline.Game.Water;

/// <summary>A beam effect kept as its own kind for the scenes that use it; it adds nothing to the beam.</summary>
public sealed class CharacterWater : BeamEffect
{
}
