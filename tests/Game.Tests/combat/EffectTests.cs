/*
 * Checks the particle templates and the ParticleManager that copies, places and removes them.
 * Template tests instantiate a copy themselves and count its particles; manager tests call
 * StartParticle and step the clock, because the call only starts a task and the copy appears some
 * physics steps later. Copies without a holder are found by name among the scene's roots. Several
 * tests start effects after earlier ones have ended or been stopped, since a task's record is used
 * again and must carry nothing over. The timing tests count physics steps and use frames far
 * shorter than one step.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class EffectTests
{
    [Theory]
    [InlineData(EffectTemplates.Gunfire)]
    [InlineData(EffectTemplates.Merge)]
    [InlineData(EffectTemplates.BaseBlast)]
    [InlineData(EffectTemplates.Finish)]
    [InlineData(EffectTemplates.Explosion)]
    [InlineData(EffectTemplates.Death)]
    [InlineData(EffectTemplates.SawCut)]
    public void A_one_shot_effect_plays_and_is_spent_within_its_second(string name)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        // The templates must be registered before the load below can find one under the particle
        // path plus its name.
        EffectTemplates.Register(world.Resources);
        var copy = world.Instantiate(world.Resources.LoadTemplate(Const.PARTICLE_PATH + name)!);
        var emitters = new List<ParticleEmitter>();
        // An effect may spread its particles over several emitters in its tree, so the checks add
        // up their counts rather than look at one.
        copy.FindAllInChildren(emitters);

        world.StepSeconds(0.05f);
        Assert.True(emitters.Sum(e => e.Count) > 0, "something shows at once");
        // Together with the first 0.05 this makes exactly one second.
        world.StepSeconds(0.95f);
        Assert.All(emitters, e => Assert.False(e.IsAlive));
    }

    [Fact]
    public void Confetti_rises_and_stays_in_the_air_past_a_second()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        EffectTemplates.Register(world.Resources);
        var copy = world.Instantiate(world.Resources.LoadTemplate(Const.PARTICLE_PATH + EffectTemplates.Confetti)!);
        var emitters = new List<ParticleEmitter>();
        copy.FindAllInChildren(emitters);

        world.StepSeconds(0.5f);
        // Half a second in, at least 150 pieces are in the air at a mean height above 2; the last
        // check, at 1.2 seconds, asks only that some are left.
        Assert.True(emitters.Sum(e => e.Count) >= 150);
        Assert.True(emitters.SelectMany(e => e.Particles.ToArray()).Average(p => p.Position.Y) > 2, "the paper goes up");
        world.StepSeconds(0.7f);
        Assert.True(emitters.Sum(e => e.Count) > 0);
    }

    [Fact]
    public void A_shot_shows_its_muzzle_flash_a_few_steps_later_and_the_flash_is_gone_a_second_on()
    {
        var play = PlayHarness.Start();
        var muzzle = new Vector3(2, 0.7f, -20);

        ParticleManager.InstanceIn(play.World)!.StartParticle(EffectTemplates.Gunfire, muzzle, 1f);
        // No step has run since the call, so the copy cannot be there yet. Code that starts an
        // effect must not look for it at once.
        Assert.DoesNotContain(play.World.Scene.Roots, o => o.Name == EffectTemplates.Gunfire);
        play.Run(0.1f);
        var flash = play.World.Scene.Roots.Single(o => o.Name == EffectTemplates.Gunfire);
        Assert.Equal(muzzle, flash.Node.Position);
        // The copy comes after two steps of 0.02 and its second starts two steps later, so it ends
        // about 1.08 seconds after the call, just inside the 1.1 run here.
        play.Run(1f);
        Assert.True(flash.IsDestroyed);
    }

    [Fact]
    public void Effects_after_earlier_ones_ended_each_show_at_their_own_place_for_their_own_time()
    {
        var play = PlayHarness.Start();
        var manager = ParticleManager.InstanceIn(play.World)!;
        var first = new Vector3(1, 0.7f, -20);
        manager.StartParticle(EffectTemplates.Gunfire, first, 0.2f);
        // At 0.15 seconds the copy has been made, at about 0.04, and has not yet ended, at about
        // 0.28. The same wait is used for the other short effects below.
        play.Run(0.15f);
        Assert.Single(FlashesAt(play, first));
        play.Run(0.45f);
        Assert.Empty(FlashesAt(play, first));

        // Deactivating the manager ends its tasks where they stand; the copy already made stays.
        var stopped = new Vector3(-3, 0.7f, -20);
        manager.StartParticle(EffectTemplates.Gunfire, stopped, 0.2f);
        play.Run(0.15f);
        var left = Assert.Single(FlashesAt(play, stopped));
        // Switching off and on again at once leaves the manager ready for the next calls, but the
        // task that would have removed the copy is gone.
        manager.Object.SetActive(false);
        manager.Object.SetActive(true);

        var second = new Vector3(4, 0.7f, -20);
        var third = new Vector3(-4, 0.5f, -18);
        manager.StartParticle(EffectTemplates.Gunfire, second, 1f);
        // With no holder this form still sets the size, and the copy stays at the root, where the
        // search below finds it.
        manager.StartParticle(EffectTemplates.Explosion, third, 0.5f, null, 3f);
        play.Run(0.15f);
        var flash = Assert.Single(FlashesAt(play, second));
        var blast = Assert.Single(play.World.Scene.Roots, o => o.Name == EffectTemplates.Explosion && o.Node.Position == third);
        Assert.Equal(new Vector3(3f), blast.Node.LocalScale);

        // This is 0.75 seconds after both calls: the blast, with half a second to live, is over,
        // while the flash lasts to about 1.08.
        play.Run(0.6f);
        Assert.True(blast.IsDestroyed);
        Assert.False(flash.IsDestroyed);
        play.Run(0.5f);
        Assert.True(flash.IsDestroyed);
        // The stopped effect had 0.2 seconds to live, yet its copy is still there 1.25 seconds
        // after the stop, so no later task took over its removal.
        Assert.False(left.IsDestroyed);
    }

    /// <summary>
    /// An effect whose copy, as it is made, stops the manager's tasks and starts another: the stopped task's record
    /// is handed back and lent to the new effect while the first is still inside its step, and must write nothing
    /// more of its own use into it.
    /// </summary>
    [Fact]
    public void An_effect_started_while_the_task_making_a_copy_is_stopped_plays_as_its_own()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        EffectTemplates.Register(world.Resources);
        var manager = world.CreateObject("Effects").Add<ParticleManager>();
        var at = new Vector3(5, 1, 5);
        // Then is assigned only after Add returns, so the test depends on OnCreated running later,
        // while the manager makes the copy. If Then were still null at that point, nothing would
        // restart and no flash would appear.
        world.Resources.RegisterTemplate(Const.PARTICLE_PATH + "Restart", root => root.Add<RestartsEffects>().Then = () =>
        {
            manager.Object.SetActive(false);
            manager.Object.SetActive(true);
            manager.StartParticle(EffectTemplates.Gunfire, at, 0.2f);
        });
        world.Step(1);

        manager.StartParticle("Restart", Vector3.Zero, 0.2f);
        world.StepSeconds(0.15f);
        var restart = Assert.Single(world.Scene.Roots, o => o.Name == "Restart");
        var flash = Assert.Single(world.Scene.Roots, o => o.Name == EffectTemplates.Gunfire);
        Assert.Equal(at, flash.Node.Position);
        // Had the two uses of the record mixed, this copy could have been moved to the place meant
        // for the flash.
        Assert.Equal(Vector3.Zero, restart.Node.Position);

        // The flash was started from inside the other's copying, at about 0.04 seconds, and ends
        // at about 0.32; the clock now reaches 0.45 since the call.
        world.StepSeconds(0.3f);
        Assert.True(flash.IsDestroyed);
        // Its own task was stopped before it placed or timed the copy: the copy stays.
        Assert.False(restart.IsDestroyed);
    }

    /// <summary>
    /// Runs a callback from inside the making of a copy, the one moment at which the manager's task
    /// is in the middle of its own step.
    /// </summary>
    private sealed class RestartsEffects : Component
    {
        public Action? Then;

        protected override void OnCreated() => Then?.Invoke();
    }

    /// <summary>
    /// Flashes share one name, so the place tells them apart. The exact comparison works because a
    /// copy is put at the very position passed to StartParticle, and destroyed ones are left out.
    /// </summary>
    private static List<SceneObject> FlashesAt(PlayHarness play, Vector3 at)
        => play.World.Scene.Roots.Where(o => o.Name == EffectTemplates.Gunfire && o.Node.Position == at && !o.IsDestroyed).ToList();

    [Fact]
    public void A_shot_soldier_falls_in_a_puff_and_a_sawn_one_in_sparks_before_the_loss_shows()
    {
        // Two soldiers are needed: the first death must leave the level running so that the saw
        // can take the last one.
        var play = PlayHarness.Start(profile: g => g.UpgradeTotalTroop = 2);
        var shot = play.Soldier(0);
        shot.Hit(10000);
        play.Run(0.1f);
        var puff = play.World.Scene.Roots.Single(o => o.Name == EffectTemplates.Death);
        // Only the place on the ground is compared; the puff may appear at another height than the
        // soldier's pivot.
        Assert.True(Vector3.Distance(puff.Node.Position with { Y = 0 }, shot.Node.Position with { Y = 0 }) < 0.01f);

        // The last soldier walks into a saw: the level is lost at once, and the cut shows meanwhile.
        var sawn = play.Soldier(1);
        play.Trigger(GameLayers.ChainsawTag, sawn.Node.Position, new Vector3(2, 2, 2));
        play.Run(0.1f);
        Assert.Contains(play.World.Scene.Roots, o => o.Name == EffectTemplates.SawCut);
        Assert.Equal(["Lose Game"], play.Results());
    }

    [Fact]
    public void An_effect_without_a_template_shows_nothing_and_troubles_nobody()
    {
        var play = PlayHarness.Start();
        // An effect that cannot be loaded must add no root, not even an empty one, and must log no
        // error.
        var roots = play.World.Scene.Roots.Count;

        ParticleManager.InstanceIn(play.World)!.StartParticle("No such effect", Vector3.Zero, 1f);
        play.Run(0.5f);

        Assert.Equal(roots, play.World.Scene.Roots.Count);
        Assert.DoesNotContain(play.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Each value stands for one overload of StartParticle, named by the arguments it takes besides
    /// the effect and its time; Start in the test below maps them.
    /// </summary>
    public enum EffectForm { PositionRotation, Position, PositionParent, Parent, PositionParentSize }

    private const float StepSeconds = 0.02f;
    /// <summary>
    /// Twenty of these frames fit in one physics step, so the moments of copying and removal are
    /// caught to about a millisecond.
    /// </summary>
    private const float TinyFrame = 0.001f;

    /// <summary>
    /// The template is in the store already, so the copy comes two physics steps after the call (one before the
    /// load, one after the check that finds it done); the lifetime starts after the form's own steps.
    /// </summary>
    /// <param name="afterAnother">An effect of another form has played out first, so the task runs on the record that
    /// one left, and must keep nothing of it.</param>
    [Theory]
    [InlineData(EffectForm.PositionRotation, 2, false)]
    [InlineData(EffectForm.Position, 2, false)]
    [InlineData(EffectForm.PositionParent, 2, false)]
    [InlineData(EffectForm.Parent, 1, false)]
    [InlineData(EffectForm.PositionParentSize, 1, false)]
    [InlineData(EffectForm.PositionRotation, 2, true)]
    [InlineData(EffectForm.Position, 2, true)]
    [InlineData(EffectForm.PositionParent, 2, true)]
    [InlineData(EffectForm.Parent, 1, true)]
    [InlineData(EffectForm.PositionParentSize, 1, true)]
    public void An_effect_is_copied_two_physics_steps_after_the_call_and_lives_its_form_s_steps_plus_its_time(EffectForm form, int stepsBeforeLifetime, bool afterAnother)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        EffectTemplates.Register(world.Resources);
        var manager = world.CreateObject("Effects").Add<ParticleManager>();
        // Forms with a parent hang the copy under this node instead of leaving it at the root,
        // which is why FindEffect looks in both places.
        var holder = world.CreateObject("Holder").Node;
        world.Step(1);
        const float life = 0.1f;
        var at = new Vector3(1, 2, 3);
        void Start(EffectForm shape, float seconds)
        {
            switch (shape)
            {
                case EffectForm.PositionRotation: manager.StartParticle(EffectTemplates.Gunfire, at, Quaternion.Identity, seconds); break;
                case EffectForm.Position: manager.StartParticle(EffectTemplates.Gunfire, at, seconds); break;
                case EffectForm.PositionParent: manager.StartParticle(EffectTemplates.Gunfire, at, seconds, holder); break;
                case EffectForm.Parent: manager.StartParticle(EffectTemplates.Gunfire, seconds, holder); break;
                default: manager.StartParticle(EffectTemplates.Gunfire, at, seconds, holder, 2f); break;
            }
        }
        if (afterAnother)
        {
            // Of the forms, only this one waits two steps after placing; it leaves its counts on the record.
            Start(form == EffectForm.Position ? EffectForm.PositionParentSize : EffectForm.Position, 0.05f);
            // The earlier effect needs at most 0.04 + 0.04 + 0.05 = 0.13 seconds. It has to be
            // gone, as checked next, or the search below would take its copy for the new one.
            world.StepSeconds(0.3f);
            Assert.Null(FindEffect(world, holder));
        }
        // Read right before the call, so the difference counts only the steps between the call and
        // the copy.
        var called = world.PhysicsStepCount;
        Start(form, life);

        SceneObject? copy = null;
        while (copy is null)
        {
            // One tiny frame at a time, so that the loop stops in the very frame that brings the
            // copy.
            world.Step(1, TinyFrame);
            copy = FindEffect(world, holder);
        }
        Assert.Equal(2, world.PhysicsStepCount - called);
        var made = world.Time.Time;
        while (!copy.IsDestroyed) world.Step(1, TinyFrame);
        // A form with two steps gives 2 * 0.02 + 0.1 = 0.14 seconds and one with a single step
        // 0.12. The tolerance of 0.004 allows for the tiny frames but is far below a step, so a
        // miscount by one fails.
        Assert.Equal(stepsBeforeLifetime * StepSeconds + life, world.Time.Time - made, 0.004);
    }

    [Fact]
    public void A_loaded_template_is_handed_over_one_physics_step_after_the_load_starts()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        EffectTemplates.Register(world.Resources);
        var manager = world.CreateObject("Effects").Add<ParticleManager>();
        world.Step(1);
        // A step count is never negative, so -1 marks that the callback has not run yet and keeps
        // the loop below going.
        long handedOn = -1;
        var started = world.PhysicsStepCount;
        // LoadParticle is a routine and is run here by itself, without StartParticle around it, to
        // measure only its own share of the two steps.
        manager.StartRoutine(manager.LoadParticle(Const.PARTICLE_PATH + EffectTemplates.Gunfire, copy =>
        {
            Assert.NotNull(copy);
            handedOn = world.PhysicsStepCount;
        }, null));

        while (handedOn < 0) world.Step(1, TinyFrame);

        Assert.Equal(1, handedOn - started);
    }

    /// <summary>
    /// Returns the first match, roots before the holder's children, or null while there is none. It
    /// cannot tell two effects apart, so callers must let an earlier one end first.
    /// </summary>
    private static SceneObject? FindEffect(World world, SceneNode holder)
    {
        foreach (var root in world.Scene.Roots)
        {
            if (root.Name == EffectTemplates.Gunfire) return root;
        }
        foreach (var child in holder.Children)
        {
            if (child.Object.Name == EffectTemplates.Gunfire) return child.Object;
        }
        return null;
    }
}
