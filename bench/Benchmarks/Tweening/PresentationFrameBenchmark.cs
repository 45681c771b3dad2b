/*
 * Keeps three separate worlds, one of tweens, one of motion controllers and one of particle
 * emitters, so that each benchmark times only its own load. Setup fills them and steps all three
 * before anything is measured. Each benchmark then advances its world by one sixtieth of a second,
 * and the world carries on from there in the next call, so the content has to run without end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RouteSiege.Engine;

namespace RouteSiege.Benchmarks;

/// <summary>
/// One frame of each presentation facility in a steady state (nothing starts or ends), to show what a
/// frame costs and that running animations, controllers and particles allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PresentationFrameBenchmark
{
    private World tweens = null!;
    private World motion = null!;
    private World particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        tweens = NewWorld();
        for (var i = 0; i < 1000; i++)
        {
            var node = tweens.CreateObject("mover " + i).Node;
            // Endless cycles keep a tween from finishing during a run. Durations spread from 0.5
            // to 1.1 s (mover 8 gets 0.6), so the tweens do not all turn round in the same frame.
            node.MoveTo(new Vector3(i, 0, 5), 0.5f + i % 7 * 0.1f).WithEase((Ease)(i % 31)).Cycles(-1, LoopStyle.BackAndForth);
        }

        motion = NewWorld();
        var set = new MotionSet()
            .Add(new MotionState("Idle", 1f, looping: true) { Pose = MotionPoses.Breathe() })
            .Add(new MotionState("Run", 0.5f, looping: true) { Pose = MotionPoses.Bob(), Events = [new MotionEvent(0.25f, "Step")] })
            .AddTransition("Idle", "isRun", true, "Run")
            .AddTransition("Run", "isRun", false, "Idle");
        for (var i = 0; i < 200; i++)
        {
            var unit = motion.CreateObject("unit " + i);
            motion.CreateObject("Visual", unit.Node);
            unit.Add<Footsteps>();
            var controller = unit.Add<MotionController>();
            controller.Set = set;
            // Meets the condition from Idle to Run; the way back needs false, so a unit that
            // reaches Run stays there.
            controller.SetBool("isRun", true);
        }

        particles = NewWorld();
        for (var i = 0; i < 20; i++)
        {
            var emitter = particles.CreateObject("smoke " + i).Add<ParticleEmitter>();
            // Rate times the longest lifetime is 200 * 1.2 = 240, which stays below this cap.
            emitter.MaxParticles = 256;
            emitter.Looping = true;
            emitter.Rate = 200f;
            emitter.Gravity = 4f;
            emitter.MinLifetime = 0.8f;
            emitter.MaxLifetime = 1.2f;
            emitter.EndColor = Color.White.WithAlpha(0f);
            emitter.Space = i % 2 == 0 ? SimulationSpace.World : SimulationSpace.Local;
        }

        foreach (var world in new[] { tweens, motion, particles }) world.Step(120);
    }

    [Benchmark]
    public void ThousandTweens() => tweens.RunFrame(1.0 / 60.0);

    [Benchmark]
    public void TwoHundredMotionControllers() => motion.RunFrame(1.0 / 60.0);

    [Benchmark]
    public void TwentyEmitters() => particles.RunFrame(1.0 / 60.0);

    private static World NewWorld() => new(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = new Log { ConsoleEnabled = false } });

    private sealed class Footsteps : Component
    {
        public int Steps;

        /// <summary>
        /// Shares its name with the event in the Run state; renaming one means checking the other.
        /// </summary>
        public void Step() => Steps++;
    }
}
