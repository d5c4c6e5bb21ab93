using System.Numerics;
using Hoseline.Game.Profile;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Flow;

/// <summary>
/// Gives a level an alternative layout once the player's level number has moved more than ten past the level it
/// was built for, so a catalogue entry met again on a later cycle looks different.
/// </summary>
public sealed class RepeatLevel : Behaviour
{
    /// <summary>The level's place in the catalogue; the second layout shows once the player's level is more than ten past it (the catalogue sets it).</summary>
    public int originalLevel;
    /// <summary>The rotation this placement takes in the second layout.</summary>
    public Vector3 newRotation;
    /// <summary>The position this placement takes in the second layout.</summary>
    public Vector3 newPosition;
    /// <summary>Placements shown in the second layout (place them with "active": false).</summary>
    public List<SceneObject> newObjects = new();
    /// <summary>Placements hidden in the second layout.</summary>
    public List<SceneObject> disableOnRepeat = new();
    public Player? player;

    // Showing a list that holds this behaviour's own object (or an object whose RepeatLevel shows this one again)
    // enables it from inside its own switch. Level files refuse such lists; a layout built some other way still
    // switches once instead of until the stack runs out.
    private bool _switching;

    protected override void OnEnable()
    {
        if (_switching) return;
        _switching = true;
        try
        {
            player = FindFirst<Player>();
            if (player != null && player.level > originalLevel + 10)
            {
                SetNewLvl();
                return;
            }
            SetOriginalLvl();
        }
        finally
        {
            _switching = false;
        }
    }

    public void SetNewLvl()
    {
        foreach (var o in disableOnRepeat) o?.SetActive(false);
        SceneObject.LocalEulerAngles = newRotation;
        SceneObject.LocalPosition = newPosition;
        foreach (var o in newObjects) o?.SetActive(true);
    }

    public void SetOriginalLvl()
    {
        foreach (var o in newObjects) o?.SetActive(false);
        SceneObject.LocalEulerAngles = Vector3.Zero;
        SceneObject.LocalPosition = Vector3.Zero;
        Remove(this);
    }
}
