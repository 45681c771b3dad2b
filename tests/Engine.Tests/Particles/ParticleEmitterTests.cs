/*
 * Runs ParticleEmitter components in a stepped World and checks the particles they hold. Setup
 * applies a test's settings before the first step; that step starts the emitter and fires a burst
 * set at time zero, whose particles then have age 0, so after n steps they have aged n - 1 frames.
 * Tests set a minimum and maximum to the same value to take chance out of a result, and use long
 * lifetimes where Count should equal the number emitted. Particle arrays pass from finished or
 * destroyed emitters to later ones, so several tests check that nothing leaks between them.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class ParticleEmitterTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Configuring comes after the component is added but before any step, so the settings are in
    /// place when the emitter starts.
    /// </summary>
    private static (World World, ParticleEmitter Emitter) Setup(Action<ParticleEmitter> configure)
    {
        var world = TestWorld.Create();
        var emitter = world.CreateObject("effect").Add<ParticleEmitter>();
        configure(emitter);
        return (world, emitter);
    }

    /// <summary>An emitter facing a way on its node throws its particles as one on a child turned that way would,
    /// in either space, while the node moves, turns and grows.</summary>
    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void An_emitter_facing_a_way_emits_as_one_on_a_child_turned_that_way(SimulationSpace space)
    {
        var facing = new Vector3(-90f, 20f, 0f);
        // Builds the same effect in two ways: the facing is either the local rotation of a child
        // node or the emitter's own setting on the root. Everything else is equal, so any
        // difference in the particles comes from how the facing is applied.
        ParticleEmitter Make(World world, bool onChild)
        {
            var root = world.CreateObject("effect");
            root.Node.Position = new Vector3(3, 1, -2);
            root.Node.EulerAngles = new Vector3(0, 35, 10);
            root.Node.LocalScale = new Vector3(1.5f);
            ParticleEmitter emitter;
            if (onChild)
            {
                var child = world.CreateObject("part", root.Node);
                child.Node.LocalEulerAngles = facing;
                emitter = child.Add<ParticleEmitter>();
            }
            else
            {
                emitter = root.Add<ParticleEmitter>();
                emitter.FacingEulerAngles = facing;
            }
            emitter.Space = space;
            emitter.ConeAngle = 40f;
            emitter.Radius = 0.5f;
            emitter.MinSpeed = 2f;
            emitter.MaxSpeed = 6f;
            emitter.Gravity = 9f;
            emitter.Bursts = [new ParticleBurst(0f, 12)];
            emitter.MinLifetime = emitter.MaxLifetime = 2f;
            return emitter;
        }
        // Each emitter gets a world to itself. Speeds and directions are drawn from ranges, so the
        // comparison by index below holds only while both emitters draw the same values in the
        // same order.
        var childWorld = TestWorld.Create();
        var onChild = Make(childWorld, onChild: true);
        var ownWorld = TestWorld.Create();
        var own = Make(ownWorld, onChild: false);

        for (var frame = 0; frame < 30; frame++)
        {
            // A third of the way through, with the particles in flight, the effect is moved,
            // turned and enlarged; this is where world and local space begin to differ.
            if (frame == 10)
            {
                foreach (var e in new[] { onChild, own })
                {
                    // The child's parent is its effect's root, while the other emitter sits on the
                    // root itself, so both effects are moved at the same level.
                    var root = e.Node.Parent ?? e.Node;
                    root.Position += new Vector3(2, 0, 1);
                    root.EulerAngles = new Vector3(0, 80, 0);
                    root.LocalScale = new Vector3(2f);
                }
            }
            childWorld.Step(1, Frame);
            ownWorld.Step(1, Frame);
        }

        // Thirty frames are half a second, well within the lifetime of 2, so the whole burst must
        // still be there.
        Assert.Equal(12, own.Count);
        Assert.Equal(onChild.Count, own.Count);
        var expected = onChild.Particles.ToArray();
        var actual = own.Particles.ToArray();
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i].Position, actual[i].Position) < 1e-4f, $"particle {i}: {expected[i].Position} against {actual[i].Position}");
            Assert.True(Vector3.Distance(expected[i].Velocity, actual[i].Velocity) < 1e-4f, $"particle {i}: {expected[i].Velocity} against {actual[i].Velocity}");
            Assert.Equal(expected[i].Size, actual[i].Size, 4);
        }
    }

    [Theory]
    [InlineData(25, 100, 25)]
    [InlineData(30, 10, 10)]
    public void A_burst_emits_exactly_its_count_as_far_as_the_pool_allows(int burst, int pool, int expected)
    {
        var (world, emitter) = Setup(e =>
        {
            e.MaxParticles = pool;
            e.Bursts = [new ParticleBurst(0f, burst)];
            e.MinLifetime = e.MaxLifetime = 5f;
        });

        // The second case asks for 30 with room for 10, so 20 are never born.
        world.Step(1, Frame);
        Assert.Equal(expected, emitter.Count);
        // Two more seconds are still within the lifetime of 5. An unchanged count shows that the
        // burst doesn't fire again and that particles refused by a full pool aren't made up later.
        world.StepSeconds(2f, Frame);
        Assert.Equal(expected, emitter.Count);
    }

    [Fact]
    public void A_pool_given_back_by_a_destroyed_emitter_serves_the_next_one_fresh()
    {
        var (world, old) = Setup(e =>
        {
            e.Bursts = [new ParticleBurst(0f, 64)];
            e.MinLifetime = e.MaxLifetime = 5f;
            e.StartColor = e.EndColor = new Color(1f, 0f, 0f);
        });
        // After one second of a five-second life, all 64 red particles are still live when their
        // emitter is destroyed, so the pool goes back full of old data.
        world.StepSeconds(1f, Frame);
        old.Object.Destroy();
        world.Step(1, Frame);
        Assert.Equal(0, old.Count);

        var blue = new Color(0f, 0f, 1f);
        var next = world.CreateObject("next").Add<ParticleEmitter>();
        next.MaxParticles = 10;
        next.Bursts = [new ParticleBurst(0f, 30)];
        next.MinLifetime = next.MaxLifetime = 5f;
        next.StartColor = next.EndColor = blue;
        world.Step(1, Frame);

        // The new emitter's own limit of 10 cuts its burst of 30.
        Assert.Equal(10, next.Count);
        foreach (var p in next.Particles)
        {
            Assert.Equal(blue, p.Color);
            // An age beyond one frame would belong to a particle left over from the old emitter,
            // which had aged for about a second. The extra hundredth allows for rounding.
            Assert.InRange(p.Age, 0f, Frame * 1.01f);
        }
    }

    [Fact]
    public void A_finished_emitter_gives_its_pool_to_the_next_and_sees_none_of_its_particles()
    {
        var (world, flash) = Setup(e =>
        {
            e.Duration = 0.1f;
            e.MaxParticles = 8;
            e.Bursts = [new ParticleBurst(0f, 8)];
            e.MinLifetime = e.MaxLifetime = 0.05f;
        });
        // Emission ends at 0.1 s and the last particle dies soon after, so by 0.2 s the emitter
        // has nothing left to do and can let go of its array.
        world.StepSeconds(0.2f, Frame);
        Assert.False(flash.IsAlive);

        // The next effect of the same size takes the finished one's array.
        var red = new Color(1f, 0f, 0f);
        var next = world.CreateObject("next").Add<ParticleEmitter>();
        next.MaxParticles = 8;
        next.Bursts = [new ParticleBurst(0f, 5)];
        next.MinLifetime = next.MaxLifetime = 5f;
        next.StartColor = next.EndColor = red;
        world.Step(1, Frame);
        Assert.Equal(5, next.Count);
        // The finished emitter must report nothing, although the array it once used now holds five
        // live particles of another.
        Assert.Equal(0, flash.Count);
        Assert.True(flash.Particles.IsEmpty);

        // Played again, the first one fills a pool of its own: the other's particles stay as they were.
        var before = next.Particles.ToArray().Select(p => p.Position).ToArray();
        // Eight fills the pool completely, so if the two still shared an array, all five of the
        // other's particles would be overwritten. No step runs before the check, so their
        // positions must match exactly.
        flash.Emit(8);
        Assert.Equal(8, flash.Count);
        Assert.Equal(5, next.Count);
        Assert.Equal(before, next.Particles.ToArray().Select(p => p.Position));
        Assert.All(next.Particles.ToArray(), p => Assert.Equal(red, p.Color));
    }

    [Fact]
    public void A_finished_emitter_left_out_of_the_frames_lives_again_when_played_or_made_to_emit()
    {
        var (world, emitter) = Setup(e =>
        {
            e.Duration = 0.1f;
            e.Bursts = [new ParticleBurst(0f, 6)];
            e.MinLifetime = e.MaxLifetime = 0.2f;
            e.Gravity = 10f;
        });
        world.StepSeconds(0.5f, Frame);
        Assert.False(emitter.IsAlive);
        // Once no particle is left, the emitter is no longer called each frame, and anything that
        // revives it has to bring it back into the frames.
        Assert.True(emitter.FramesPaused);

        emitter.Emit(3);
        world.Step(2, Frame);
        Assert.Equal(3, emitter.Count);
        // Emit put these in between frames, so an age of at least one frame proves that the
        // emitter is being updated again and not merely holding particles.
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(p.Age >= Frame * 0.99f, $"aged {p.Age}"));
        world.StepSeconds(0.3f, Frame);
        Assert.Equal(0, emitter.Count);

        // Playing starts the time over, so the burst at zero fires a second time in the next
        // frame.
        emitter.Play();
        world.Step(1, Frame);
        Assert.Equal(6, emitter.Count);
        world.StepSeconds(0.3f, Frame);
        Assert.False(emitter.IsAlive);

        // Destroyed while left out, it is gone like any other.
        emitter.Object.Destroy();
        world.Step(1, Frame);
        Assert.True(emitter.Object.IsDestroyed);
    }

    /// <summary>
    /// What is done to the stopped emitter between its first 12 frames and the last 6.
    /// </summary>
    public enum WhileFading { Nothing, Emit, Play, SwitchedOffAWhile, TimeHeld }

    [Theory]
    [InlineData(WhileFading.Nothing)]
    [InlineData(WhileFading.Emit)]
    [InlineData(WhileFading.Play)]
    [InlineData(WhileFading.SwitchedOffAWhile)]
    [InlineData(WhileFading.TimeHeld)]
    public void A_stopped_emitters_particles_age_once_a_frame_whatever_is_done_to_it_meanwhile(WhileFading what)
    {
        // Each particle ages by exactly one frame per frame, never twice and never not at all, whether the stopped
        // emitter is woken, switched off for a while or time is held.
        var (world, emitter) = Setup(e =>
        {
            e.Duration = 0.1f;
            e.Bursts = [new ParticleBurst(0f, 4)];
            e.MaxParticles = 16;
            e.MinSpeed = e.MaxSpeed = 0f;
            e.MinLifetime = e.MaxLifetime = 5f;
        });
        world.Step(12, Frame); // born in the first frame, aged in the other eleven
        Assert.False(emitter.IsPlaying);
        switch (what)
        {
            case WhileFading.Emit:
                emitter.Emit(2);
                break;
            case WhileFading.Play:
                emitter.Play();
                break;
            case WhileFading.SwitchedOffAWhile:
                // The six frames spent switched off must add nothing to the ages, and neither must
                // the six with time held at zero below. Both cases therefore expect the same ages
                // as when nothing is done.
                emitter.Enabled = false;
                world.Step(6, Frame);
                emitter.Enabled = true;
                break;
            case WhileFading.TimeHeld:
                world.Time.TimeScale = 0;
                world.Step(6, Frame);
                world.Time.TimeScale = 1;
                break;
        }
        world.Step(6, Frame);

        // Oldest first, so the first four are the original burst and any born after the wake
        // follow.
        var ages = emitter.Particles.ToArray().Select(p => p.Age).OrderByDescending(a => a).ToArray();
        // Emit adds 2 to the original 4, and Play fires the burst of 4 once more.
        var expectedCount = what switch { WhileFading.Emit => 6, WhileFading.Play => 8, _ => 4 };
        Assert.Equal(expectedCount, ages.Length);
        // 11 frames before the wake and 6 after it make 17, about 0.283 s. An emitter updated
        // twice in one frame would give 18, one that missed a frame 16.
        foreach (var age in ages.Take(4)) Assert.Equal(17 * Frame, age, 4);
        // Those born after the wake: made to emit between frames, then aged in each of six; played, born in the first.
        foreach (var age in ages.Skip(4)) Assert.Equal((what == WhileFading.Emit ? 6 : 5) * Frame, age, 4);
        // Longer than the lifetime of 5, so even the particles born after the wake are gone.
        world.StepSeconds(6f, Frame);
        Assert.False(emitter.IsAlive);
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void Resizing_the_pool_keeps_the_live_particles_it_has_room_for(SimulationSpace space)
    {
        var (world, emitter) = Setup(e =>
        {
            e.Space = space;
            e.MaxParticles = 64;
            e.MinLifetime = e.MaxLifetime = 5f;
            // Nothing is emitted by itself, so the counts come from the Emit calls alone.
            e.PlayOnStart = false;
        });
        world.Step(1, Frame);
        // Emit returns how many were really born, which the later calls use to show how much room
        // is left.
        Assert.Equal(30, emitter.Emit(30));
        // Shrinking drops 20 of the 30 live particles and leaves the pool full, so the next Emit
        // can add none.
        emitter.MaxParticles = 10;
        Assert.Equal(10, emitter.Count);
        Assert.Equal(0, emitter.Emit(5));
        emitter.MaxParticles = 100;
        // The 10 survivors take up part of the 100, which leaves room for 90 of the 200 asked for.
        Assert.Equal(90, emitter.Emit(200));
        Assert.Equal(100, emitter.Count);
    }

    [Fact]
    public void Bursts_set_out_of_order_fire_in_time_order_each_once()
    {
        var (world, emitter) = Setup(e =>
        {
            e.Duration = 1f;
            e.MinLifetime = e.MaxLifetime = 5f;
            e.Bursts = [new ParticleBurst(0.5f, 3), new ParticleBurst(0f, 2), new ParticleBurst(0.25f, 4), new ParticleBurst(0.25f, 1)];
        });
        Assert.Equal(new[] { 0f, 0.25f, 0.25f, 0.5f }, emitter.Bursts.Select(b => b.Time));
        // The two bursts at 0.25 keep the order in which they were given, so the sort by time has
        // to be stable.
        Assert.Equal(new[] { 4, 1 }, emitter.Bursts.Where(b => b.Time == 0.25f).Select(b => b.Count));
        world.Step(1, Frame);
        Assert.Equal(2, emitter.Count);
        world.StepSeconds(0.3f, Frame);
        // Past 0.25 s both bursts at that time have fired: 2 + 4 + 1 = 7. The last one at 0.5 s
        // then makes 10.
        Assert.Equal(7, emitter.Count);
        world.StepSeconds(0.3f, Frame);
        Assert.Equal(10, emitter.Count);
    }

    /// <summary>Emitters given the same bursts share one list: changing one emitter's, or the list it was given,
    /// must leave every other emitter firing its own.</summary>
    [Fact]
    public void Emitters_given_the_same_bursts_each_keep_theirs_whatever_is_changed_afterwards()
    {
        var world = TestWorld.Create();
        ParticleBurst[] given = [new ParticleBurst(0.5f, 3), new ParticleBurst(0f, 2)];
        var emitters = new ParticleEmitter[4];
        for (var i = 0; i < emitters.Length; i++)
        {
            emitters[i] = world.CreateObject("effect " + i).Add<ParticleEmitter>();
            emitters[i].MinLifetime = emitters[i].MaxLifetime = 5f;
            emitters[i].Bursts = given;
        }
        // Changing the caller's array after it was assigned must not reach the emitters, so what
        // they keep can't be that array itself.
        given[1] = new ParticleBurst(0f, 9);
        emitters[0].Bursts = [new ParticleBurst(0f, 7)];
        // The same bursts as before, given in time order this time. This emitter should fire
        // exactly like the untouched one.
        emitters[1].Bursts = [new ParticleBurst(0f, 2), new ParticleBurst(0.5f, 3)];
        emitters[3].Bursts = [new ParticleBurst(0f, 4)];
        // The list handed out refuses writes even through the IList interface; otherwise one
        // emitter's caller could change what the others fire.
        Assert.Throws<NotSupportedException>(() => ((IList<ParticleBurst>)emitters[2].Bursts)[0] = new ParticleBurst(0f, 50));

        world.StepSeconds(0.75f, Frame);
        // Past 0.5 s both bursts have fired. The second and third emitters hold 2 + 3 = 5, the
        // first and last only their replaced bursts of 7 and 4.
        Assert.Equal([7, 5, 5, 4], emitters.Select(e => e.Count));
        Assert.Equal([new ParticleBurst(0f, 2), new ParticleBurst(0.5f, 3)], emitters[2].Bursts);
    }

    [Fact]
    public void Looping_bursts_fire_once_per_cycle()
    {
        var (world, emitter) = Setup(e =>
        {
            e.Duration = 0.5f;
            e.Looping = true;
            // The pool is far above the 60 expected and the lifetime far beyond the test, so Count
            // is the total ever emitted.
            e.MaxParticles = 500;
            e.Bursts = [new ParticleBurst(0f, 10), new ParticleBurst(0.25f, 5)];
            e.MinLifetime = e.MaxLifetime = 100f;
        });

        // A frame of 1/64 s is exact in binary, so a cycle is 32 frames with no rounding that
        // could push a burst across a boundary. The fifth cycle would begin at 2 s, after the test
        // ends.
        world.Step(120, 1f / 64f); // 1.875 s after the start frame: cycles at 0, 0.5, 1.0 and 1.5 s
        Assert.Equal(4 * 15, emitter.Count);
    }

    [Fact]
    public void A_rate_spreads_its_particles_over_the_duration()
    {
        var (world, emitter) = Setup(e =>
        {
            // The duration is left at its default of one second, so a rate of 50 gives 50
            // particles in all.
            e.Rate = 50f;
            e.MaxParticles = 200;
            e.MinLifetime = e.MaxLifetime = 10f;
        });

        world.StepSeconds(0.5f, Frame);
        // Half the duration should give about 25; the range leaves room for where the frames fall.
        Assert.InRange(emitter.Count, 23, 26);
        world.StepSeconds(1f, Frame);
        // The total is exact even though the rate doesn't divide evenly into frames, so fractions
        // of a particle must be carried over and not lost.
        Assert.Equal(50, emitter.Count);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_finished_emitter_is_then_not_alive()
    {
        var (world, emitter) = Setup(e =>
        {
            e.Duration = 0.2f;
            e.Bursts = [new ParticleBurst(0f, 40)];
            e.MinLifetime = 0.4f;
            e.MaxLifetime = 0.6f;
        });

        world.StepSeconds(0.35f, Frame);
        Assert.Equal(40, emitter.Count);
        Assert.False(emitter.IsPlaying);
        // Emission has ended at 0.2 s, but the shortest lifetime is 0.4, so no particle has died
        // yet and the emitter still counts as alive.
        Assert.True(emitter.IsAlive);
        foreach (var p in emitter.Particles) Assert.InRange(p.Lifetime, 0.4f, 0.6f);

        // This brings the time to 0.65 s, past the longest lifetime of 0.6.
        world.StepSeconds(0.3f, Frame);
        Assert.Equal(0, emitter.Count);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        var (world, emitter) = Setup(e =>
        {
            e.MinSpeed = e.MaxSpeed = 0f;
            e.Gravity = 10f;
            e.Bursts = [new ParticleBurst(0f, 3)];
            e.MinLifetime = e.MaxLifetime = 5f;
        });
        // Moved before the first step, so the particles are born at height 5.
        emitter.Node.Position = new Vector3(0, 5, 0);

        world.Step(1, Frame);
        world.StepSeconds(0.5f, Frame);

        foreach (var p in emitter.Particles)
        {
            // Half a second at 10 gives a speed of 5 downwards, compared to one decimal.
            Assert.Equal(-5f, p.Velocity.Y, 1);
            // Over 30 frames, changing the velocity before the position drops a particle about
            // 1.29, the other order about 1.21. The range accepts both.
            Assert.InRange(p.Position.Y, 5f - 1.35f, 5f - 1.2f); // about g t² / 2 = 1.25 below
            Assert.Equal(0f, p.Position.X, 4);
        }
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 10f)]
    public void World_space_particles_stay_when_the_emitter_moves_and_local_ones_follow(SimulationSpace space, float expectedX)
    {
        var (world, emitter) = Setup(e =>
        {
            e.Space = space;
            e.MinSpeed = e.MaxSpeed = 0f;
            e.Bursts = [new ParticleBurst(0f, 5)];
            e.MinLifetime = e.MaxLifetime = 5f;
        });
        world.Step(2, Frame);

        emitter.Node.Position = new Vector3(10, 0, 0);
        world.Step(1, Frame);

        // Positions are read in world space whichever setting is used: a local particle reports 10
        // because its node is there, not an offset of 0.
        foreach (var p in emitter.Particles) Assert.Equal(expectedX, p.Position.X, 4);
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void Each_particle_keeps_its_own_flight_while_others_die_around_it(SimulationSpace space)
    {
        // From one still point, no gravity: a particle is where its velocity has carried it over its age. One that took
        // over a dead one's place in the pool with the wrong flight would be somewhere else.
        var (world, emitter) = Setup(e =>
        {
            e.Space = space;
            e.Shape = EmitterShape.Sphere;
            e.Radius = 0f;
            e.Gravity = 0f;
            e.MinSpeed = 1f;
            e.MaxSpeed = 5f;
            e.MinLifetime = 0.1f;
            e.MaxLifetime = 1.5f;
            // Born over time, so that no two flights have the same age.
            e.Rate = 120f;
            e.Duration = 0.5f;
            e.MaxParticles = 200;
        });
        world.StepSeconds(0.5f, Frame);
        // Counted as emission ends, so the later count can only fall through deaths.
        var born = emitter.Count;

        world.StepSeconds(0.4f, Frame);

        // Some must have died and some must be left; otherwise no slot in the pool would have been
        // taken over and the check below would prove nothing.
        Assert.InRange(emitter.Count, 1, born - 1);
        foreach (var p in emitter.Particles)
        {
            Assert.Equal(0f, Vector3.Distance(p.Position, p.Velocity * p.Age), 2);
        }
    }

    [Fact]
    public void Directions_stay_within_the_cone_around_the_nodes_forward()
    {
        var (world, emitter) = Setup(e =>
        {
            e.ConeAngle = 20f;
            e.MinSpeed = 2f;
            e.MaxSpeed = 4f;
            e.Bursts = [new ParticleBurst(0f, 200)];
            e.MaxParticles = 200;
            e.MinLifetime = e.MaxLifetime = 5f;
        });
        emitter.Node.EulerAngles = new Vector3(0, 90, 0); // forward is now +x

        world.Step(1, Frame);

        var widest = 0f;
        foreach (var p in emitter.Particles)
        {
            var cos = Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX);
            // Rounding can take the cosine of a nearly aligned direction slightly above 1, for
            // which Acos returns NaN, hence the clamp.
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI);
            Assert.InRange(p.Velocity.Length(), 2f - 1e-4f, 4f + 1e-4f);
        }
        // The upper limit shows that the cone angle is measured from the axis and not across the
        // whole cone. The lower one shows that 200 particles really spread out, as a thin beam
        // along the axis would also stay within 20 degrees.
        Assert.InRange(widest, 12f, 20.01f);
    }

    [Fact]
    public void A_scaled_node_makes_a_bigger_effect_unless_told_not_to()
    {
        var world = TestWorld.Create();
        ParticleEmitter Make(bool follow)
        {
            var e = world.CreateObject("blast").Add<ParticleEmitter>();
            e.Node.LocalScale = new Vector3(2f);
            e.ScaleWithNode = follow;
            e.MinSize = e.MaxSize = 0.5f;
            e.MinSpeed = e.MaxSpeed = 1f;
            e.Bursts = [new ParticleBurst(0f, 4)];
            return e;
        }
        var scaled = Make(true);
        var plain = Make(false);

        world.Step(1, Frame);

        foreach (var p in scaled.Particles)
        {
            // A node scale of 2 doubles the size, 0.5 to 1, and the speed, 1 to 2, so the whole
            // effect grows in proportion.
            Assert.Equal(1f, p.Size, 4);
            Assert.Equal(2f, p.Velocity.Length(), 3);
        }
        foreach (var p in plain.Particles) Assert.Equal(0.5f, p.Size, 4);

        // Told otherwise, each makes its next particles the other way.
        scaled.ScaleWithNode = false;
        plain.ScaleWithNode = true;
        scaled.Emit(1);
        plain.Emit(1);
        // New particles are added at the end, so the last one is the one just emitted.
        Assert.Equal(0.5f, scaled.Particles[^1].Size, 4);
        Assert.Equal(1f, plain.Particles[^1].Size, 4);
    }

    [Fact]
    public void Size_and_colour_change_over_life()
    {
        var (world, emitter) = Setup(e =>
        {
            e.MinSize = e.MaxSize = 1f;
            e.EndSizeFactor = 0f;
            e.StartColor = new Color(1f, 0.5f, 0f, 1f);
            e.EndColor = new Color(1f, 0.5f, 0f, 0f);
            e.Bursts = [new ParticleBurst(0f, 1)];
            e.MinLifetime = e.MaxLifetime = 1f;
        });

        world.Step(1, 0.01f);
        // The first step gives birth at age 0, and 50 more of 0.01 s take the particle to half its
        // life of one second.
        world.Step(50, 0.01f);

        var p = emitter.Particles[0];
        // Halfway from full size to an end factor of 0. Only the alpha differs between the two
        // colours, so it alone fades.
        Assert.Equal(0.5f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(0.5f, p.NormalizedAge, 2);
    }

    /// <summary>World-space particles keep the size the node's scale gave them at birth; those in the emitter's space
    /// grow and shrink with it, a parent's scale as much as the node's own.</summary>
    [Theory]
    [InlineData(SimulationSpace.World, 2f)]
    [InlineData(SimulationSpace.Local, 4f)]
    public void Size_and_colour_at_an_age_follow_the_settings_in_either_space(SimulationSpace space, float scaleAfter)
    {
        var (world, emitter) = Setup(e =>
        {
            e.Space = space;
            e.MinSize = e.MaxSize = 0.5f;
            e.EndSizeFactor = 3f;
            e.StartColor = new Color(1f, 0f, 0.2f, 1f);
            e.EndColor = new Color(0f, 0.4f, 1f, 0f);
            e.MinSpeed = e.MaxSpeed = 0f;
            e.Bursts = [new ParticleBurst(0f, 3)];
            e.MinLifetime = e.MaxLifetime = 1f;
        });
        // A parent of scale 1 for now, so that its scale can be changed later without touching the
        // node's own.
        var holder = world.CreateObject("holder").Node;
        emitter.Node.SetParent(holder);
        emitter.Node.LocalScale = new Vector3(2f);

        world.Step(1, 0.01f);
        foreach (var p in emitter.Particles)
        {
            // In both spaces the birth size is 0.5 times the node's scale of 2.
            Assert.Equal(1f, p.Size, 4);
            Assert.Equal(emitter.StartColor, p.Color);
        }

        world.Step(25, 0.01f);
        // The parent doubles at a quarter of the life, halfway through the flight, so birth scale
        // and current scale differ from here on.
        holder.LocalScale = new Vector3(2f);
        world.Step(25, 0.01f);

        foreach (var p in emitter.Particles)
        {
            Assert.Equal(0.5f, p.NormalizedAge, 3);
            // Halfway to an end factor of 3 the factor is 2. World space keeps the birth scale of
            // 2 and gives 0.5 * 2 * 2 = 2; local space follows the combined scale of 4 and gives
            // 4.
            Assert.Equal(0.5f * 2f * scaleAfter, p.Size, 3);
            Assert.Equal(0.5f, p.Color.R, 3);
            Assert.Equal(0.2f, p.Color.G, 3);
            // Each channel is blended by itself; blue goes from 0.2 to 1, so halfway it is 0.6.
            Assert.Equal(0.6f, p.Color.B, 3);
            Assert.Equal(0.5f, p.Color.A, 3);
        }
    }

    /// <summary>Switched to the other space in flight, particles go on from where they are, as big as they were.</summary>
    [Theory]
    [InlineData(SimulationSpace.World, SimulationSpace.Local)]
    [InlineData(SimulationSpace.Local, SimulationSpace.World)]
    public void Particles_switched_to_the_other_space_fly_on_from_where_they_are(SimulationSpace from, SimulationSpace to)
    {
        var (world, emitter) = Setup(e =>
        {
            e.Space = from;
            e.Shape = EmitterShape.Sphere;
            e.Radius = 0.5f;
            e.MinSpeed = 1f;
            e.MaxSpeed = 3f;
            e.MinSize = e.MaxSize = 0.5f;
            e.EndSizeFactor = 2f;
            e.Bursts = [new ParticleBurst(0f, 12)];
            e.MinLifetime = e.MaxLifetime = 5f;
        });
        // The node is moved, turned and scaled, so a conversion that left out any one of these
        // would show up in the positions, velocities or sizes.
        emitter.Node.Position = new Vector3(3f, 1f, -2f);
        emitter.Node.EulerAngles = new Vector3(0f, 90f, 0f);
        emitter.Node.LocalScale = new Vector3(2f);
        world.Step(10, Frame);
        var before = emitter.Particles.ToArray();

        emitter.Space = to;
        // Read before any step, to catch a jump caused by the switch itself.
        var switched = emitter.Particles.ToArray();
        world.Step(1, Frame);
        var after = emitter.Particles.ToArray();

        Assert.Equal(before.Length, after.Length);
        for (var i = 0; i < before.Length; i++)
        {
            Assert.Equal(0f, Vector3.Distance(before[i].Position, switched[i].Position), 4);
            Assert.Equal(before[i].Size, switched[i].Size, 4);
            // One frame on, each particle must have moved by its old velocity, which therefore has
            // to be converted along with the position.
            Assert.Equal(0f, Vector3.Distance(before[i].Position + before[i].Velocity * Frame, after[i].Position), 4);
            Assert.Equal(0f, Vector3.Distance(before[i].Velocity, after[i].Velocity), 4);
            // The size at birth is 0.5 times the scale of 2, so 1, and an end factor of 2 makes it
            // grow as 1 plus the share of life used. Continuing on that curve shows that the scale
            // was neither lost nor applied twice.
            Assert.Equal(1f * (1f + after[i].NormalizedAge), after[i].Size, 4);
        }
    }

    [Fact]
    public void Stopping_ends_emission_and_the_emitter_is_not_alive_once_its_particles_are_gone()
    {
        var (world, emitter) = Setup(e =>
        {
            e.Looping = true;
            e.Rate = 30f;
            e.MinLifetime = e.MaxLifetime = 0.5f;
        });
        world.StepSeconds(1f, Frame);
        Assert.True(emitter.Count > 0);

        emitter.Stop();
        // Stopping only ends the emission; the particles already out live on until their half
        // second is over.
        Assert.True(emitter.IsAlive);
        world.StepSeconds(0.6f, Frame);
        Assert.Equal(0, emitter.Count);
        Assert.False(emitter.IsAlive);

        emitter.Play();
        world.StepSeconds(0.3f, Frame);
        // Clearing removes the particles at once, so the emitter is no longer alive without a
        // further step.
        emitter.Stop(clear: true);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Paused_time_holds_particles_where_they_are()
    {
        var (world, emitter) = Setup(e =>
        {
            e.Bursts = [new ParticleBurst(0f, 5)];
            e.MinLifetime = e.MaxLifetime = 0.5f;
        });
        world.Step(3, Frame);
        world.Time.TimeScale = 0;
        var before = emitter.Particles.ToArray();

        // Two seconds is four times the lifetime, so particles that aged at all would be dead.
        world.StepSeconds(2f, Frame);

        // Particles are compared as whole values and not by position alone, so anything else that
        // moved on would fail too.
        Assert.Equal(before, emitter.Particles.ToArray());
    }

    [Fact]
    public void Enabled_emitters_are_listed_for_drawing()
    {
        var (world, emitter) = Setup(_ => { });
        var registry = world.GetSystem<ParticleRegistry>();
        Assert.Equal(1, registry.Emitters.Count);

        // Switching off and on changes the list at once, without a step.
        emitter.Enabled = false;
        Assert.Equal(0, registry.Emitters.Count);
        // Listed again before it is destroyed, so the final zero comes from the destruction and
        // not from having been disabled.
        emitter.Enabled = true;
        emitter.Object.Destroy();
        world.Step(1, Frame);
        Assert.Equal(0, registry.Emitters.Count);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        var (_, emitter) = Setup(_ => { });
        // The setters themselves throw, with no step needed. A duration or pool size of zero is
        // refused as well as negative values.
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.Duration = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.Rate = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.MaxParticles = 0);
        // Each burst in the list is checked when the list is assigned, not when it would fire.
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.Bursts = [new ParticleBurst(0f, -3)]);
    }
}
