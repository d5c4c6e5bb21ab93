using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;
using FireBehaviour = Hoseline.Game.Fire.Fire;

/// <summary>
/// A small world for fire tests: the game manager and upgrade system, the particle pool with the real fire
/// template, a street that run-time objects go under and a fire grid. Play starts after <see cref="Play"/>.
/// </summary>
public abstract class FireTest : GameTest
{
    protected readonly GameManager Game;
    protected readonly UpgradeSystem Upgrades;
    protected readonly ParticlePool Pool;
    protected readonly LevelPrefabs Levels;
    protected readonly SceneObject Street;
    protected FireGrid Grid = null!;

    protected FireTest()
    {
        var profile = new SceneObject("Profile").Add<Player>();
        Pool = new SceneObject("Particle Pool").Add(new ParticlePool
        {
            fireGameObject = TemplateRegistry.Get("Fire").Get<FireBehaviour>(),
            coin = TemplateRegistry.Get("Coin"),
        });
        Upgrades = new SceneObject("Upgrades").Add(new UpgradeSystem { player = profile });
        Levels = new SceneObject("Levels").Add(new LevelPrefabs { player = profile });
        Street = new SceneObject("Street");
        Levels.currentStreet = Street;
        Game = new SceneObject("Game Manager").Add(new GameManager { player = profile });
    }

    /// <summary>A grid in the main scene's way, over x and z from min to max with the given spacing.</summary>
    protected FireGrid MakeGrid(float minX, float maxX, float minZ, float maxZ, float spacing = 2f)
    {
        Grid = new SceneObject("Fire Grid").Add(new FireGrid { minX = minX, maxX = maxX, minZ = minZ, maxZ = maxZ, dx = spacing, dz = spacing });
        Grid.CreateGrid();
        return Grid;
    }

    /// <summary>Runs the start-up frame (which shows the main menu), then starts play.</summary>
    protected void Play()
    {
        Host.Frame();
        Game.gameOver = false;
    }

    protected static FireBehaviour PlaceFire(Vector3 at, float size, Action<FireBehaviour>? setup = null)
    {
        var o = Templates.Spawn(TemplateRegistry.Get("Fire"), at, Quaternion.Identity);
        var f = o.Get<FireBehaviour>()!;
        f.fire!.LocalScale = new Vector3(size);
        setup?.Invoke(f);
        return f;
    }

    protected static float SizeOf(FireBehaviour f) => f.fire!.LocalScale.X;

    /// <summary>A collider tagged "Water" (as the jet's end carries) overlapping a fire at <paramref name="at"/>.</summary>
    protected static SceneObject Water(Vector3 at)
    {
        var o = new SceneObject("Water") { Tag = "Water", Position = at + new Vector3(0f, FireTemplates.TriggerHeight, 0f) };
        o.Add(new SphereCollider { isTrigger = true, radius = 0.4f });
        return o;
    }

    protected static SceneObject Block(string tag, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(tag) { Tag = tag, Position = centre };
        o.Add(new BoxCollider { size = size, isTrigger = trigger });
        return o;
    }

    protected int Spawned => Grid == null ? 0 : Grid.activeFires.Count;

    protected void Seconds(float s) => Host.Frames((int)MathF.Round(s / Host.FrameTime));
}
