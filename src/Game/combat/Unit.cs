using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// What a unit of either side has: health, its sensor, its agent, its weapon numbers and its look.
/// <see cref="Character"/> is the player's side, <see cref="Enemy"/> the enemy's.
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

    /// <summary>How far from its squad a unit may stand before it walks back.</summary>
    protected abstract float FollowDistance { get; }

    /// <summary>The squad leader this unit follows, if it has a squad.</summary>
    protected abstract SceneNode? SquadNode { get; }

    /// <summary>The unit currently shot at, for the length of one shot.</summary>
    protected abstract bool HasShotTarget { get; }

    protected static GameManager Game => GameManager.Instance!;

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

    protected void ApplyStats(float newHealth, float newFireRate, float damage)
    {
        health = newHealth;
        fireRate = newFireRate;
        if (TYPE == CHARACTER_TYPE.BOMBER) bombDamage = damage;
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

    protected override void OnFrame()
    {
        if (!Game.IsGameplay || health <= 0 || agent is null || fieldOfView is null) return;
        if (fieldOfView.currtarget is not null)
        {
            animator?.SetBool("isRun", false);
            if (agent.IsActiveAndEnabled) agent.IsStopped = true;
            if (fireRate < cooldownFire)
            {
                FaceFlat(fieldOfView.currtarget.Position);
                animator?.Play("Shoot");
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

    protected void FaceFlat(Vector3 target)
    {
        var flat = new Vector3(target.X, Node.Position.Y, target.Z);
        if (Vector3.DistanceSquared(flat, Node.Position) > 1e-6f) Node.LookAt(flat);
    }
}
