using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Hazards;
using Hoseline.Game.Tests.Character;
using Hoseline.Game.Water;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Hazards;

// The street pieces as a level places them, played: the hose, the flock, the signpost, the dog and the cannon.
public class StreetPiecesTests : GameplayTest
{
    private const string Street = """
    { "track": { "template": "Street" }, "contents": [
        { "template": "HoseReel", "position": [-2.4, 0, 1.5], "rotation": [0, 60, 0] },
        { "template": "Pigeons", "position": [1.2, 0, 8] },
        { "template": "Signpost", "position": [3.5, 0, 6], "rotation": [0, -120, 0] },
        { "template": "Dog", "position": [1.3, 0, -0.2] },
        { "template": "WaterCannon", "position": [0, 0, 20] },
        { "template": "Gantry", "position": [0, 0, 30] },
        { "template": "Fire", "position": [0, 0, 60] } ] }
    """;

    [Fact]
    public void The_hose_lies_out_to_the_firefighter_only_while_no_finger_is_down_and_the_dog_keeps_up()
    {
        BuildGame(Street);
        var hose = Main.World.Scene.FindFirst<SnakeParts>()!;
        var pigeons = Main.World.Scene.FindFirst<DisableOnTouch>()!.SceneObject;
        var arrow = Main.World.Scene.FindAll<Rotate>().Single(r => r.fixOneAxis && !r.optionTwo).SceneObject;
        var dog = Main.World.Scene.FindFirst<PlayerFollower>()!;
        Seconds(2.5f);
        // On the menu: the flock pecks about, the signpost's arrow points up the street, the hose reaches the runner.
        Assert.True(pigeons.ActiveSelf);
        Assert.InRange(MathF.Abs(arrow.Forward.X), 0f, 0.02f);
        Assert.True(arrow.Forward.Z > 0.99f);
        Assert.Same(Rig.Root, hose.targetPart);
        Assert.True(hose.allParts!.ActiveSelf);
        Assert.True(Vector3.Distance(hose._allBodyParts[^1].Position, Rig.Root.Position) < 0.5f);

        // The tap that starts the level sends the flock off; walking (the finger down) takes the hose in.
        StartPlay();
        Host.Input.Press(new Vector2(270f, 700f));
        Frames(1);
        Host.Input.Release();
        Assert.False(pigeons.ActiveSelf);
        Host.Input.SetKey(Key.Up, true);
        Seconds(2f);
        Assert.False(hose.allParts.ActiveSelf);
        Host.Input.SetKey(Key.Up, false);
        Frames(1);
        Assert.True(hose.allParts.ActiveSelf);
        Seconds(2.5f);
        // Laid out again, from the reel to where the firefighter now stands; the dog has trotted after him.
        Assert.True(Vector3.Distance(hose._allBodyParts[^1].Position with { Y = 0f }, Rig.Root.Position with { Y = 0f }) < 0.8f);
        Assert.True(Rig.Root.Position.Z > 8f);
        Assert.InRange(Vector3.Distance(dog.SceneObject.Position, Rig.Root.Position), 0f, 3.5f);
    }

    [Fact]
    public void The_water_cannon_lobs_its_drops_about_seven_units_ahead_while_no_finger_is_down()
    {
        BuildGame(Street);
        var gun = Main.World.Scene.FindFirst<WaterGun>()!;
        StartPlay();
        Seconds(3f);
        var landed = gun.waterPool!.Where(d => d.SceneObject.ActiveSelf && d.position.Y < 0.6f && d.position.Y > -1.5f).ToList();
        Assert.NotEmpty(landed);
        Assert.All(landed, d => Assert.InRange(d.position.Z - 20f, WaterCannonTemplates.Reach - 1.5f, WaterCannonTemplates.Reach + 1.5f));
    }

    [Fact]
    public void The_gantry_hook_runs_with_a_sideways_drag_and_stops_at_the_post()
    {
        BuildGame(Street);
        var trolley = Main.World.Scene.FindFirst<ArmControl>()!;
        Frames(2);
        float x0 = trolley.SceneObject.Position.X;
        Host.Input.Press(new Vector2(200f, 700f));
        Frames(1);
        for (int i = 1; i <= 20; i++)
        {
            Host.Input.Press(new Vector2(200f + 8f * i, 700f));
            Frames(1);
        }
        float x1 = trolley.SceneObject.Position.X;
        Assert.True(x1 > x0 + 0.5f, $"the hook stayed at {x1} (from {x0})");
        // Dragged far on: it stops at the post's end of the beam, and stays there when the finger lifts.
        for (int i = 1; i <= 120; i++)
        {
            Host.Input.Press(new Vector2(360f + 20f * i, 700f));
            Frames(1);
        }
        Host.Input.Release();
        Frames(5);
        Assert.Equal(GantryTemplates.Travel, trolley.SceneObject.Position.X, 0.01f);
    }
}
