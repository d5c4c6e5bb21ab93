/*
 * Checks how a ParticleEmitter creates, ages, moves, colours and removes its particles, and how
 * playing, stopping, hiding and copying affect them. The Emitter helper builds one with plain
 * settings. Tests then either call Simulate, which gives exact times, or run Host frames, which
 * lets the engine do the ageing. The last tests cover emitters that are not drawn: they may fall
 * behind, must catch up when their particles are read, and must offer bounds that hold every
 * particle.
 */
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Rendering;

public class ParticleEmitterTests : EngineTest
{
    /// <summary>
    /// Builds an emitter of 10 particles a second that neither move nor spread, so counts follow
    /// from time alone. The settings must be made before Add, because with playOnAwake the emitter
    /// starts, burst included, as soon as it is added.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter>? set = null, bool playOnAwake = false)
    {
        var o = new SceneObject("fx");
        var e = new ParticleEmitter { playOnAwake = playOnAwake, lifetime = 10f, emissionRate = 10f, startSpeed = 0f, coneAngle = 0f };
        set?.Invoke(e);
        return o.Add(e);
    }

    [Fact]
    public void A_playing_emitter_emits_its_rate_and_its_particles_die_after_their_lifetime()
    {
        var e = Emitter(x => { x.lifetime = 0.5f; x.burstCount = 3; });
        Assert.False(e.isPlaying);
        e.Play();
        Assert.True(e.isPlaying);
        Assert.Equal(3, e.particleCount); // the burst comes with the start
        // At 10 a second, each 0.1 s step adds one particle to the burst of 3.
        for (int i = 0; i < 4; i++) e.Simulate(0.1f);
        Assert.Equal(3 + 4, e.particleCount);
        e.Simulate(0.15f); // the burst is 0.55 s old now
        // At 0.55 s the burst has passed its 0.5 s lifetime. The four earlier particles live on,
        // the oldest being 0.45 s old, and a fifth was born at 0.5 s.
        Assert.Equal(4 + 1, e.particleCount);
        Assert.True(e.isEmitting);
    }

    [Fact]
    public void Stopping_ends_emission_but_the_particles_live_out_their_lives_unless_cleared()
    {
        var e = Emitter(x => x.lifetime = 1f);
        e.Play();
        e.Simulate(0.5f);
        Assert.Equal(5, e.particleCount);
        e.Stop();
        Assert.False(e.isPlaying);
        // At 0.85 s the oldest particle, born at 0.1 s, is only 0.75 s old, so all five remain and
        // no new one may appear.
        e.Simulate(0.35f);
        Assert.Equal(5, e.particleCount);
        // At 1.55 s even the youngest, born at 0.5 s, is past its lifetime of 1 s.
        e.Simulate(0.7f);
        Assert.Equal(0, e.particleCount);

        e.Play();
        e.Simulate(0.5f);
        // With clear the particles go at once, without waiting for a Simulate.
        e.Stop(clear: true);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void A_non_looping_emitter_emits_for_one_cycle_and_stops_playing_when_its_last_particle_dies()
    {
        var e = Emitter(x => { x.loop = false; x.duration = 1f; x.lifetime = 2f; });
        e.Play();
        e.Simulate(0.75f);
        // 0.75 s is worth 7.5 particles. Only whole ones are born, and the half carries over, as
        // the total of 10 below needs.
        Assert.Equal(7, e.particleCount);
        e.Simulate(0.75f); // the cycle ended at 1 s: 10 particles in all
        // Playing and emitting differ here: emission ended with the cycle, but the emitter counts
        // as playing while particles live.
        Assert.True(e.isPlaying);
        Assert.False(e.isEmitting);
        Assert.Equal(10, e.particleCount);
        // Births are spread over a long step: the first of them is older than the last.
        Assert.True(e.Particles[0].remainingLifetime < e.Particles[9].remainingLifetime);
        // The last particle, born at 1 s, dies at 3 s, and this step ends at 3.5 s.
        e.Simulate(2f);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void Odd_settings_neither_hang_the_emitter_nor_keep_particles_forever()
    {
        // The burst still appears, but a NaN rate adds nothing, and a NaN lifetime must count as
        // run out. Comparisons with NaN are false, so a simple age check could keep such particles
        // forever.
        var e = Emitter(x => { x.lifetime = float.NaN; x.emissionRate = float.NaN; x.burstCount = 2; });
        e.Play();
        Assert.Equal(2, e.particleCount);
        e.Simulate(0.1f);
        Assert.Equal(0, e.particleCount);

        var shortened = Emitter(x => { x.duration = 1f; x.lifetime = 5f; });
        shortened.Play();
        // This leaves about 8 particles, and the next 0.5 s would add 5, for 13 in all. The
        // lifetime of 5 s keeps any from dying meanwhile.
        shortened.Simulate(0.8f);
        shortened.duration = 0.2f; // now shorter than the time the cycle has run
        shortened.Simulate(0.5f);
        // The emitter loops, so a cycle shorter than the time already run wraps round and emission
        // goes on.
        Assert.True(shortened.isEmitting);
        Assert.InRange(shortened.particleCount, 9, 14);
    }

    [Fact]
    public void The_engine_ages_particles_in_game_time_after_the_frame_ticks()
    {
        // At 60 a second, 60 frames give about one particle each; one less is accepted. The long
        // lifetime means that the count only grows.
        var e = Emitter(x => { x.emissionRate = 60f; x.lifetime = 100f; }, playOnAwake: true);
        Host.Frames(60);
        Assert.InRange(e.particleCount, 59, 60);
        // With game time stopped, frames still run but must neither emit nor age particles.
        Timing.GameTime.TimeScale = 0f;
        int before = e.particleCount;
        Host.Frames(10);
        Assert.Equal(before, e.particleCount);
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay_where_they_were_emitted()
    {
        var local = Emitter(x => x.simulationSpace = SimulationSpace.Local);
        var world = Emitter(x => x.simulationSpace = SimulationSpace.World);
        // The world emitter is moved before it emits, so its particle's stored position shows
        // which space it is kept in.
        world.SceneObject.Position = new Vector3(5, 0, 0);
        local.Emit(1);
        world.Emit(1);
        Assert.Equal(Vector3.Zero, local.Particles[0].position);
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].position);

        local.SceneObject.Position = new Vector3(0, 0, 3);
        world.SceneObject.Position = new Vector3(9, 0, 0);
        // A local particle is stored relative to the emitter, so anyone who needs its world
        // position must pass it through TransformPoint. The world particle's stored position is
        // used as it is.
        Assert.Equal(new Vector3(0, 0, 3), local.SceneObject.TransformPoint(local.Particles[0].position));
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].position);
    }

    [Fact]
    public void Particles_fly_along_local_up_and_fall_with_gravity()
    {
        var e = Emitter(x => { x.startSpeed = 2f; x.gravityModifier = 1f; x.simulationSpace = SimulationSpace.World; });
        e.SceneObject.Rotation = MathUtil.Euler(new Vector3(90f, 0f, 0f)); // local up now points along +Z... or −Z
        e.Emit(1);
        var v = e.Particles[0].velocity;
        Assert.Equal(2f, v.Length(), 3);
        // The sign of Z is left open. What matters is that the whole speed of 2 lies along the
        // turned up axis.
        Assert.Equal(2f, MathF.Abs(v.Z), 3);
        e.Simulate(0.5f);
        // The start velocity is level, so all of the Y speed comes from gravity: −9.81 × 0.5 s =
        // −4.905.
        Assert.Equal(-9.81f * 0.5f, e.Particles[0].velocity.Y, 3);
    }

    [Fact]
    public void Colour_and_size_move_toward_their_end_values_over_a_particles_life()
    {
        var e = Emitter(x =>
        {
            x.lifetime = 2f; x.startSize = 1f; x.endSizeFactor = 3f;
            x.startColor = new Color(1, 0, 0, 1); x.endColor = new Color(0, 0, 1, 0);
        });
        e.Emit(1);
        // Half of the 2 s lifetime, so each value is midway: red to blue gives 0.5 of both, alpha
        // 1 to 0 gives 0.5, and size 1 to 3 gives 2.
        e.Simulate(1f);
        var p = e.Particles[0];
        Assert.Equal(0.5f, p.Age01, 3);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), e.ColorOf(p));
        Assert.Equal(new Vector3(2f), e.SizeOf(p));
    }

    [Fact]
    public void Written_records_replace_every_particle_and_a_stopped_emitter_keeps_showing_them()
    {
        var e = Emitter(x => { x.maxParticles = 4; x.lifetime = 0.3f; }, playOnAwake: true);
        e.Emit(3);
        e.Stop();
        // Six records against a maxParticles of 4, so the limit set by the emitter can be told
        // from the one set by the array.
        var records = new Particle[6];
        for (int i = 0; i < records.Length; i++)
            records[i] = new Particle { position = new Vector3(0, 0, i), size3D = new Vector3(0.001f, 0.001f, 1f), color = Color.White };

        // The two records take the place of the three emitted particles; they are not added to
        // them.
        e.SetParticles(records, 2);
        Assert.Equal(2, e.particleCount);
        Assert.Equal(new Vector3(0, 0, 1), e.Particles[1].position);
        // Records without a lifetime take the emitter's, so they are drawn after this frame's ageing.
        Assert.Equal(0.3f, e.Particles[0].remainingLifetime);
        e.Simulate(1f / 60f);
        Assert.Equal(2, e.particleCount);

        e.SetParticles(records, 99); // at most the records given and maxParticles
        Assert.Equal(4, e.particleCount);
        // A negative count is treated as none and clears the emitter.
        e.SetParticles(records, -1);
        Assert.Equal(0, e.particleCount);
        e.SetParticles(new List<Particle>(records));
        // The emitter holds 4 of the 6 listed records, and GetParticles fills only the 3 places it
        // is given and returns that number.
        var back = new Particle[3];
        Assert.Equal(3, e.GetParticles(back));
        Assert.Equal(new Vector3(0, 0, 2), back[2].position);
        Assert.Throws<ArgumentNullException>(() => e.SetParticles(null!, 1));
    }

    [Fact]
    public void Hiding_an_emitter_clears_it_and_showing_it_again_restarts_it()
    {
        var e = Emitter(x => x.burstCount = 5, playOnAwake: true);
        Assert.Equal(5, e.particleCount);
        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);
        // Showing it starts it afresh, so the burst of 5 is there without any Simulate.
        e.SceneObject.SetActive(true);
        Assert.True(e.isPlaying);
        Assert.Equal(5, e.particleCount);
    }

    [Fact]
    public void A_spawned_copy_has_its_own_particles()
    {
        var template = Templates.Create("fx template");
        var t = template.Add(new ParticleEmitter { playOnAwake = false, lifetime = 5f });
        t.Emit(2); // a template holds particles only as data; copies start empty
        var copy = Templates.Spawn(template).Get<ParticleEmitter>()!;
        Assert.Equal(0, copy.particleCount);
        // Emitting from the copy must leave the template at 2, which fails if the two share their
        // particle storage.
        copy.Emit(1);
        Assert.Equal(1, copy.particleCount);
        Assert.Equal(2, t.particleCount);
    }

    [Fact]
    public void The_same_scene_makes_the_same_particles()
    {
        Vector3[] Run()
        {
            // Each run resets the engine before building, so both start from the same state.
            // Speed, cone, radius and variation are all set so that a difference in any random
            // choice would show.
            Engine.Reset(5);
            var e = Emitter(x => { x.startSpeed = 3f; x.coneAngle = 60f; x.shapeRadius = 1f; x.variation = 0.5f; });
            e.Emit(5);
            var r = new Vector3[5];
            // Adding position and velocity folds both into one vector per particle. The runs are
            // then compared exactly, with no tolerance.
            for (int i = 0; i < 5; i++) r[i] = e.Particles[i].position + e.Particles[i].velocity;
            return r;
        }
        Assert.Equal(Run(), Run());
    }

    // An emitter in its own space that no picture shows waits; asked, it has lived the time through: what an emitter
    // drawn every frame holds, give or take where in a frame each particle was born.
    [Fact]
    public void An_unseen_emitter_in_its_own_space_catches_up_when_asked()
    {
        Vector3[] Run(bool drawn)
        {
            Engine.Reset(5);
            var cam = new SceneObject("camera") { Position = new Vector3(0f, 1f, -6f) }.Add<Camera>();
            Camera.main = cam;
            var e = Emitter(x => { x.lifetime = 2f; x.startSpeed = 1f; x.coneAngle = 30f; x.gravityModifier = 0.3f; }, playOnAwake: true);
            var list = new WorldDrawList();
            // 50 frames stay well under the 2 s lifetime, so no particle has died and those with
            // the same index can be compared.
            for (int f = 0; f < 50; f++)
            {
                Host.Frame();
                if (drawn) list.Build(Host.Scene, 500, 500);
            }
            // Confirms that the two runs really differ: only Build marks the emitter as drawn, and
            // running frames alone does not.
            Assert.Equal(drawn, e.LastDrawnFrame > 0);
            // Reading Particles is the asking that makes a waiting emitter catch up.
            var ps = e.Particles;
            var r = new Vector3[ps.Length];
            for (int i = 0; i < ps.Length; i++) r[i] = ps[i].position;
            return r;
        }
        var seen = Run(drawn: true);
        var unseen = Run(drawn: false);
        // The counts are compared first, which also keeps the loop below within both arrays.
        Assert.Equal(seen.Length, unseen.Length);
        for (int i = 0; i < seen.Length; i++)
            Assert.True(Vector3.Distance(seen[i], unseen[i]) < 0.1f, $"particle {i}: {seen[i]} seen, {unseen[i]} unseen");
    }

    // Seen again after minutes, an emitter holds what its last lifetime made, not minutes of particles (nor none).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_emitter_unseen_for_minutes_holds_only_its_last_lifetime(bool loop)
    {
        // The cap of 500 is far above the expected count. At 10 a second, two minutes would make
        // 1200 particles, so an emitter that kept them all would stand out.
        var e = Emitter(x => { x.lifetime = 0.5f; x.loop = loop; x.duration = 1f; x.burstCount = 2; x.maxParticles = 500; }, playOnAwake: true);
        Host.Frames(60 * 120);
        if (loop)
        {
            // The steady part is 10 × 0.5 = 5 and a burst adds 2, hence the upper limit of 7.
            Assert.InRange(e.particleCount, 4, 7); // 10 a second for half a second, and a burst at most
            Assert.All(e.Particles.ToArray(), p => Assert.InRange(p.remainingLifetime, 0f, 0.5f));
            Assert.True(e.isEmitting);
        }
        else
        {
            // The single cycle ends at 1 s and its last particle by 1.5 s, so nothing may be left
            // and playing must have ended, even though nobody watched.
            Assert.Equal(0, e.particleCount);
            Assert.False(e.isPlaying);
        }
    }

    // The picture leaves an unseen emitter out by these bounds without bringing it up to date: a particle outside
    // them would pop into view late.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(3f, 60f, 0.5f, 1f)]
    [InlineData(2f, 180f, 0.4f, -0.5f)]
    [InlineData(0.5f, 20f, 0f, 2f)]
    public void Every_particle_lies_within_the_emitters_reach(float speed, float cone, float variation, float gravity)
    {
        var e = Emitter(x =>
        {
            x.startSpeed = speed; x.coneAngle = cone; x.variation = variation; x.gravityModifier = gravity;
            x.shapeRadius = 0.7f; x.lifetime = 1.5f; x.emissionRate = 40f; x.startSize = 0.4f; x.endSizeFactor = 2.5f;
            x.maxParticles = 200;
        }, playOnAwake: true);
        // 150 frames are 2.5 s, longer than the 1.5 s lifetime, so births, full lives and deaths
        // are all covered. At most about 60 particles live at once, so the cap of 200 does not
        // hide any.
        for (int f = 0; f < 150; f++)
        {
            e.Simulate(1f / 60f);
            // Both bounds are read afresh after each step, as they have to hold at the moment they
            // are asked for.
            float reach = e.LocalReach, size = e.SizeReach;
            foreach (var p in e.Particles)
            {
                Assert.True(p.position.Length() <= reach + 1e-4f, $"frame {f}: a particle at {p.position.Length()}, reach {reach}");
                var s = e.SizeOf(p);
                // The longest side counts, since a stretched particle can be far larger along one
                // axis than along the others.
                Assert.True(MathF.Max(s.X, MathF.Max(s.Y, s.Z)) <= size + 1e-4f, $"frame {f}: a particle of {s}, reach {size}");
            }
        }
        e.Stop();
        // A written record can break what the settings promise: it starts 4 units out, flies
        // sideways at 3 a second and lives 2 s where the emitter's lifetime is 1.5 s. The reach
        // must therefore take in the records too.
        var records = new[] { new Particle { position = new Vector3(0, 4, 0), velocity = new Vector3(3, 0, 0), size3D = new Vector3(0.1f, 0.1f, 5f), remainingLifetime = 2f } };
        e.SetParticles(records, 1);
        for (int f = 0; f < 100; f++)
        {
            e.Simulate(1f / 60f);
            foreach (var p in e.Particles) Assert.True(p.position.Length() <= e.LocalReach + 1e-4f);
        }
        // The record's longest side of 5 grows by the end factor 2.5 to 12.5, though the emitter's
        // own start size is only 0.4.
        Assert.True(e.SizeReach >= 5f * 2.5f);
    }
}
