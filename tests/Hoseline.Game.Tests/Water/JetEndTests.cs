using System.Numerics;
using Hoseline.Game.Tests.Character;
using Hoseline.Game.Water;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Water;

/// <summary>What the player sees at the end of the jet: steam on a fire, a splash on a wall, drops when it falls short.</summary>
public class JetEndTests : GameplayTest
{
    public static TheoryData<string, string, JetEndKind> Ends => new()
    {
        { "fire in reach", "{ \"template\": \"Fire\", \"position\": [0, 0, 3.5], \"fields\": { \"FireSize\": { \"size\": 6 } } }", JetEndKind.Fire },
        { "fire out of reach", "{ \"template\": \"Fire\", \"position\": [0, 0, 14], \"fields\": { \"FireSize\": { \"size\": 6 } } }", JetEndKind.Short },
        { "wall before the fire", "{ \"template\": \"Wall\", \"position\": [0, 0, 2.5], \"scale\": [3, 2, 0.4] }, { \"template\": \"Fire\", \"position\": [0, 0, 4.5], \"fields\": { \"FireSize\": { \"size\": 6 } } }", JetEndKind.Surface },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_end_of_the_jet_shows_whether_the_water_gets_to_the_fire(string name, string contents, JetEndKind expected)
    {
        BuildGame("{ \"track\": { \"template\": \"Street\" }, \"contents\": [" + contents + "] }");
        var end = Rig.Jet.SceneObject.Get<JetEnd>()!;
        StartPlay(units: 3);
        // While the jet grows from the nozzle its water has not got anywhere yet: it falls short at first.
        Assert.True(Host.RunUntil(() => end.Kind == expected && Rig.Jet.MaxLength > 3f, 2f), $"{name}: {end.Kind}");
        Frames(2);
        Assert.True(Rig.Jet.Running, name);
        Assert.Equal(expected, end.Kind);
        Assert.Equal(expected == JetEndKind.Fire, end.steam!.isPlaying);
        Assert.Equal(expected == JetEndKind.Short, end.dribble!.isPlaying);
        var shown = expected == JetEndKind.Short ? end.dribble : expected == JetEndKind.Fire ? end.steam : null;
        if (shown != null) Assert.True(Vector3.Distance(Rig.Jet.EndPoint, shown.SceneObject.Position) < 0.01f, name);

        // The finger goes down to walk: the water stops, and so does its end.
        Host.Frame(i => i.Press(new Vector2(270f, 300f)));
        Assert.True(Host.RunUntil(() => end.Kind == JetEndKind.None, 1f), name);
        Frames(1);
        Assert.False(end.steam!.isPlaying || end.dribble!.isPlaying);
    }
}
