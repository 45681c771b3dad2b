using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// What a unit of either side has: health, its sensor, its agent, its weapon numbers and its look, and
/// what it does with them: it follows its squad, shoots what its sensor sees, takes damage, dies, and
/// reacts to the gates and hazards it walks into. <see cref="Character"/> is the player's side,
/// <see cref="Enemy"/> the enemy's.
/// </summary>
public abstract class Unit : Component
{
    public float health = 50;
    public float maxHealth = 50;
    public Collider? col;
    public Material[] materials = Array.Empty<Material>();
    public Health? imageHealth;
    public CHARACTER_TYPE TYPE;
    public NavWalker? agent;
    public MotionController? animator;
    public SceneNode? muzzle;
    public FieldOfView? fieldOfView;
    public SFX gunSFX;
    public MeshRenderer[] SkinnedmeshRenderer = Array.Empty<MeshRenderer>();
    public Vector3 tempPos;
    public bool canMultiply;
    public float fireRate = 0.5f;
    public float cooldownFire;
    public float gunDamage = 10;
    public ObjectTemplate? bombGO;
    public float bombDamage = 10;
    public float airTime = 0.5f;
    public float radiusBomb = 1;
    public bool isBuilding;
    public MeshRenderer[] meshRenderer = Array.Empty<MeshRenderer>();
    public bool isDead;

    public const string DamageMessage = "AddDamage";
    public const string AimMessage = "SetRotation";
    public const float HitFlashSeconds = 0.1f;
    public const float GateSwellSeconds = 0.3f;
    public static readonly Vector3 GateSwell = new(1.1f, 1f, 1.1f);

    // The damage is sent boxed; boxing once per value keeps a shot free of garbage.
    private object boxedGunDamage = 0f;
    private float boxedGunDamageValue;
    private static readonly Action<Component> RestoreLookOf = static c => ((Unit)c).RestoreLook();

    /// <summary>How far from its squad a unit may stand before it walks back.</summary>
    protected abstract float FollowDistance { get; }

    /// <summary>The squad leader this unit follows, if it has a squad.</summary>
    protected abstract SceneNode? SquadNode { get; }

    /// <summary>The unit currently shot at, for the length of one shot.</summary>
    protected abstract bool HasShotTarget { get; }

    /// <summary>The layer this side's bombs damage: the other side's.</summary>
    protected abstract string BombLayer { get; }

    /// <summary>Seconds the gate takes to shrink away after this side used it.</summary>
    protected abstract float GateShrinkSeconds { get; }

    protected GameManager Game => GameManager.InstanceIn(World)!;

    protected override void OnStarted()
    {
        col ??= Object.Get<Collider>();
        imageHealth?.Object.SetActive(false);
        if (isBuilding)
        {
            imageHealth?.MoveNumberTo(new Vector3(0, 0.9f, 0));
            health = maxHealth = 200 + 25 * Game.UpgradeTroop;
        }
    }

    /// <summary>Looks up the unit's parts and gives it an agent tuned to its side, switched off.</summary>
    protected void LookUpParts(float agentSpeed)
    {
        animator = Object.FindInChildren<MotionController>();
        fieldOfView = Object.Get<FieldOfView>();
        col = Object.Get<Collider>();
        agent ??= Object.Get<NavWalker>();
        if (agent is not null)
        {
            agent.StoppingDistance = 3;
            agent.Speed = agentSpeed;
            agent.Enabled = false;
        }
    }

    /// <summary>A row of a stats table: the row's attack names the damage member it sets, whatever the template's type.</summary>
    protected void ApplyStats(CHARACTER_TYPE attack, float newHealth, float newFireRate, float damage)
    {
        health = newHealth;
        fireRate = newFireRate;
        if (attack == CHARACTER_TYPE.BOMBER) bombDamage = damage;
        else gunDamage = damage;
    }

    protected void FillHealthBar()
    {
        maxHealth = health;
        imageHealth?.SetFill(health, health);
    }

    public void SetAgentEnabled(bool enabled)
    {
        if (agent is not null) agent.Enabled = enabled;
    }

    public void PlayWin()
    {
        animator?.Play("Win");
        SetAgentEnabled(false);
    }

    // Its sensor's target is the first thing a frame reads.
    protected override object? FrameData => fieldOfView;

    protected override void OnFrame()
    {
        if (health <= 0 || agent is null || fieldOfView is null) return;
        var game = GameManager.InstanceIn(World);
        if (game is null || !game.IsGameplay) return;
        var target = fieldOfView.currtarget;
        if (target is not null)
        {
            animator?.SetBool("isRun", false);
            if (agent.IsActiveAndEnabled) agent.IsStopped = true;
            if (fireRate < cooldownFire)
            {
                FaceFlat(target.Position);
                // A unit without motions (a base building) has no "Shoot" event to wait for.
                if (animator is null) Shoot();
                else animator.Play("Shoot");
                return;
            }
            cooldownFire += Time.DeltaTime;
            return;
        }
        if (HasShotTarget) return;
        var squad = SquadNode;
        if (squad is null)
        {
            OnNoSquad();
            return;
        }
        if (agent.IsActiveAndEnabled)
        {
            agent.IsStopped = false;
            if (Vector3.Distance(Node.Position, squad.Position) > FollowDistance)
            {
                agent.SetDestination(squad.Position);
                animator?.SetBool("isRun", true);
            }
            else
            {
                animator?.SetBool("isRun", false);
            }
        }
        tempPos = Node.Position;
    }

    /// <summary>What a unit without a squad does in a frame with no target.</summary>
    protected virtual void OnNoSquad()
    {
    }

    /// <summary>Takes the unit of the other side at <paramref name="target"/> as the one shot at; null when it is none.</summary>
    protected abstract Unit? TakeShotTarget(SceneNode target);

    protected abstract void ClearShotTarget();

    /// <summary>Fires one shot at the sensor's current target; the "Shoot" motion calls it at the moment of firing.</summary>
    public void Shoot()
    {
        var game = Game;
        if (!game.IsGameplay) return;
        var target = fieldOfView?.currtarget;
        var victim = target is null ? null : TakeShotTarget(target);
        if (victim is null || target is null) return;

        var from = muzzle?.Position ?? Node.Position;
        if (TYPE == CHARACTER_TYPE.BOMBER)
        {
            FaceFlat(target.Position);
            if (bombGO is not null)
            {
                var bomb = World.Instantiate(bombGO, null, from).Get<Bomb>();
                if (bomb is not null)
                {
                    bomb.AirTime(target.Position, airTime, radiusBomb, BombLayer);
                    bomb.bombDamage = bombDamage;
                }
            }
        }
        else if (TYPE == CHARACTER_TYPE.GUNNER)
        {
            FaceFlat(target.Position);
            if (game.bullet is not null)
            {
                var bullet = World.Instantiate(game.bullet, null, from);
                bullet.SendMessage(AimMessage, target, requireReceiver: true);
            }
            ParticleManager.InstanceIn(World)?.StartParticle("Gunfire", from, 1f);
            if (boxedGunDamageValue != gunDamage || boxedGunDamage is not float)
            {
                boxedGunDamage = gunDamage;
                boxedGunDamageValue = gunDamage;
            }
            target.Object.SendMessage(DamageMessage, boxedGunDamage);
        }

        cooldownFire = 0;
        gunSFX = World.Random.Range(0, 3) switch
        {
            0 => SFX.GUNSHOT,
            1 => SFX.MINIGUNSHOT,
            _ => SFX.TANKSHOT,
        };
        AudioManager.InstanceIn(World)?.PlaySFX(gunSFX);
        ClearShotTarget();
    }

    /// <summary>The damage entry; others reach it only through the message "AddDamage".</summary>
    public void AddDamage(float damage)
    {
        health -= damage;
        if (!isDead) imageHealth?.Object.SetActive(true);
        Flash();
        imageHealth?.SetFill(health, maxHealth);
        if (health <= 0 && !isDead) Die();
    }

    /// <summary>The hit flash: the flash material now, the normal one a tenth of a second later.</summary>
    private void Flash()
    {
        if (materials.Length < 2) return;
        var renderers = isBuilding ? meshRenderer : SkinnedmeshRenderer;
        SetMaterial(renderers, materials[0]);
        // A reused timer rather than a fresh routine per hit: in a big fight units are hit by the dozen each frame.
        CallAfter(RestoreLookOf, HitFlashSeconds);
    }

    private void RestoreLook()
    {
        if (materials.Length < 2) return;
        SetMaterial(isBuilding ? meshRenderer : SkinnedmeshRenderer, materials[1]);
    }

    protected static void SetMaterial(MeshRenderer[] renderers, Material material)
    {
        for (var i = 0; i < renderers.Length; i++) renderers[i].Material = material;
    }

    private static readonly Vector3 DeathEffectLift = new(0, 1.5f, 0);

    private void Die()
    {
        isDead = true;
        Game.TempKillEnemy++;
        if (!isBuilding) ParticleManager.InstanceIn(World)?.StartParticle(EffectTemplates.Death, Node.Position + DeathEffectLift, 1f);
        if (col is not null) col.Enabled = false;
        animator?.Play("Die");
        if (agent is not null) agent.Enabled = false;
        imageHealth?.Object.SetActive(false);
        if (isBuilding) OnBuildingDestroyed();
        else CheckLoss();
    }

    /// <summary>What the fall of this side's base building does to the level.</summary>
    protected abstract void OnBuildingDestroyed();

    /// <summary>A soldier's death loses the level only when it leaves no soldier alive on either side.</summary>
    private void CheckLoss()
    {
        var game = Game;
        var level = game.levelController;
        if (level is null) return;
        foreach (var squad in level.enemy)
        {
            if (squad.CheckCharacterAnyAlive()) return;
        }
        foreach (var squad in level.group)
        {
            if (AnyAlive(squad.allCharacter)) return;
        }
        game.LoseGame();
    }

    protected static bool AnyAlive<T>(List<T> units) where T : Unit
    {
        for (var i = 0; i < units.Count; i++)
        {
            if (units[i].health > 0) return true;
        }
        return false;
    }

    /// <summary>At the end of a level: every soldier of both sides stops walking and forgets its target.</summary>
    protected void HaltAllUnits(bool switchOffSensors)
    {
        var level = Game.levelController;
        if (level is null) return;
        foreach (var squad in level.enemy)
        {
            foreach (var unit in squad.allCharacter) unit.Halt(switchOffSensors);
        }
        foreach (var squad in level.group)
        {
            foreach (var unit in squad.allCharacter) unit.Halt(switchOffSensors);
        }
    }

    private void Halt(bool switchOffSensors)
    {
        if (Object.IsDestroyed) return;
        SetAgentEnabled(false);
        if (fieldOfView is null) return;
        if (switchOffSensors) fieldOfView.Enabled = false;
        fieldOfView.currtarget = null;
    }

    /// <summary>Whether this unit's object is gone or going, as it is once its level has been unloaded.</summary>
    protected bool IsGone => Object.IsDestroyed || Object.IsDestroyRequested;

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> scaled seconds; run on the unit, it stops if the unit is deactivated.</summary>
    public IEnumerator<Wait> Wait(Action callback, float time)
    {
        yield return Engine.Wait.Seconds(time);
        callback();
    }

    protected override void OnTriggerEntered(Collider trigger)
    {
        if (trigger.Tag == GameLayers.MultiplyTag) EnterGate(trigger);
        else if (trigger.Tag == GameLayers.ChainsawTag)
        {
            // The cut shows at once, even when it ends the level.
            if (health > 0) ParticleManager.InstanceIn(World)?.StartParticle(EffectTemplates.SawCut, Node.Position + DeathEffectLift, 1f);
            CutDown();
        }
    }

    private void EnterGate(Collider trigger)
    {
        var gate = trigger.Object.Get<Multiply>();
        var used = UsedGates;
        if (gate is null || used is null || used.Contains(gate.InstanceId)) return;
        AudioManager.InstanceIn(World)?.PlaySFX(SFX.MERGE);
        Multiplier(gate.mULTIPLY);
        used.Add(gate.InstanceId);
        var node = gate.Node;
        var shrink = GateShrinkSeconds;
        node.ScaleTo(GateSwell, GateSwellSeconds).WhenDone(() =>
        {
            if (!node.Object.IsDestroyed) node.ScaleTo(Vector3.Zero, shrink);
        });
        trigger.Enabled = false;
    }

    /// <summary>The identifiers of the gates this unit's squad has used; null without a squad.</summary>
    protected abstract List<int>? UsedGates { get; }

    /// <summary>Grows the unit's squad by a gate's factor: (factor - 1) new soldiers per soldier listed, the dead included.</summary>
    public abstract void Multiplier(MULTIPLY mul);

    /// <summary>
    /// The most soldiers a squad lists, the fallen counted as gates count them. Gate after gate multiplies a
    /// squad, so a stage could otherwise grow one past anything the machine can simulate; the shipped
    /// stages stay below this whatever route is drawn.
    /// </summary>
    public const int MaxSquadSoldiers = 1000;

    /// <summary>Soldiers a gate of <paramref name="mul"/> adds to a squad listing <paramref name="listed"/>: (factor − 1) each, up to <see cref="MaxSquadSoldiers"/>.</summary>
    public static int RecruitsFor(MULTIPLY mul, int listed)
        => (int)Math.Clamp(((long)(int)mul - 1) * listed, 0, Math.Max(0, MaxSquadSoldiers - listed));

    /// <summary>A hazard's cut: the unit drops where it stands and stops thinking.</summary>
    protected abstract void CutDown();

    protected void FaceFlat(Vector3 target)
    {
        // A building does not turn on its foundations.
        if (isBuilding) return;
        var flat = new Vector3(target.X, Node.Position.Y, target.Z);
        if (Vector3.DistanceSquared(flat, Node.Position) > 1e-6f) Node.LookAt(flat);
    }
}
