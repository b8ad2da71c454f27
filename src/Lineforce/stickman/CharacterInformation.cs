using System.Numerics;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>The hub of one stickman: its state, statistics, outfit, colour and sounds.</summary>
public sealed class CharacterInformation : Component
{
    public bool isAlive = true;
    public bool isGrounded;
    public float sinceGrounded;
    public float sinceWall = 1f;
    /// <summary>Upright-control timer: above 0 the balance, standing and knee forces act; held at −10 while dead.</summary>
    public float isFallen;
    public float shortestDistanceFromHeadToGround;
    public float sinceJumped;
    public bool freeze;
    /// <summary>Air jumps left.</summary>
    public int jumpTick;
    public Vector3 landPosition;
    /// <summary>Normal of the last wall touch; zero means no wall is remembered.</summary>
    public Vector3 wallNormal;
    public List<PartCheckCollision> groundCheckers = new();
    public Transform? headTransform;
    public Rigidbody? mainRig;
    public Rigidbody? holderRig;
    public List<Rigidbody> rigidbodies = new();
    public CharacterRenderer? characterRenderer;
    public CharacterHealth? characterHealth;
    public CharacterMovement? characterMovement;
    /// <summary>The movable root; the director places the stickman by moving it.</summary>
    public Transform? tweener;
    public Routine? cImmo;
    public bool isDemo;
    public int kills, headShots;
    public float damage;
    public int waves;
    public AudioSource? source;
    public AudioClip? gethit, jump, pickup, swing, die;
    /// <summary>Its sounds are off (set by whoever shows it, as the menu's backdrop does).</summary>
    public bool silent;
    /// <summary>
    /// The round has not begun (the weapon list is up): nobody hurts it and its computer brain holds still.
    /// The fight sets it for its fighters.
    /// </summary>
    public bool waitingForStart;
    public AimHelper? aimHelper;
    public List<GameObject> OutfitSet = new();
    public OutfitData? activeOutfit;

    CharacterParticles? particles;
    /// <summary>
    /// Looked up on first use, so callers need not wait for Awake or Start; while none is found the
    /// lookup repeats.
    /// </summary>
    CharacterParticles? Particles => particles ??= GetComponent<CharacterParticles>();

    /// <summary>The outfit's running bonus in percent, 0 without an outfit.</summary>
    public int SpeedModifier => activeOutfit?.speedModifier ?? 0;
    public int HpModifier => activeOutfit?.hpModifier ?? 0;

    protected internal override void Awake()
    {
        source = GameObject.AddComponent<AudioSource>();
        rigidbodies = GetComponentsInChildren<Rigidbody>(includeInactive: true);
        aimHelper = GetComponentInChildren<AimHelper>(includeInactive: true);
    }

    protected internal override void Start()
    {
        groundCheckers = GetComponentsInChildren<PartCheckCollision>(includeInactive: true);
        foreach (var rb in rigidbodies) rb.MaxAngularVelocity = 20f;
    }

    StepPacer groundPacer;

    protected internal override void Update()
    {
        groundPacer.FrameDue();
        float dt = Time.DeltaTime;
        if (!isAlive) isFallen = -10f;
        CheckIfGrounded();
        isFallen += dt;
        sinceJumped += dt;
        sinceWall += dt;
        if (isGrounded) sinceGrounded = 0f;
        else sinceGrounded += dt;
    }

    // Each further step of a slow frame looks at the ground afresh, as a frame would have between them:
    // the stand force, the knee forces and the balance read it (see StepPacer).
    protected internal override void FixedUpdate()
    {
        if (!groundPacer.StepDue()) return;
        CheckIfGrounded();
        // Only the reset belongs here; Update adds the whole frame's time, so counting up in the
        // steps as well would count it twice.
        if (isGrounded) sinceGrounded = 0f;
    }

    public void CheckIfGrounded()
    {
        isGrounded = false;
        if (headTransform == null) return;
        Vector3 head = headTransform.Position;
        foreach (var checker in groundCheckers)
        {
            if (!checker.isGrounded) continue;
            float d = Vector3.Distance(head, checker.collisionPosition);
            // At the first touching checker isGrounded is still false, so its distance replaces
            // the one left from an earlier check. After that only a nearer one counts: 1.8, 1.6,
            // 1.7 leaves 1.6.
            if (d < shortestDistanceFromHeadToGround || !isGrounded)
            {
                shortestDistanceFromHeadToGround = d;
                landPosition = checker.collisionPosition;
            }
            // For 0.2 seconds after a jump the feet may still touch the floor. Reporting ground
            // then would bring back the stand force and zero the extra-gravity timer that Jump has
            // just set.
            if (sinceJumped > 0.2f) isGrounded = true;
        }
    }

    public void SetColor(Color c)
    {
        // With init true the colour becomes the base that hit flashes fade back to.
        characterRenderer?.SetColor(c, init: true);
        Particles?.SetParticleColors(c);
    }

    public void SetOutFit(OutfitData od)
    {
        activeOutfit = od;
        // The outfit's id is its index in OutfitSet; an id outside the list hides all the outfits.
        for (int i = 0; i < OutfitSet.Count; i++)
            if (OutfitSet[i].IsAlive()) OutfitSet[i].SetActive(i == od.id);
    }

    public void PlayGetHit() => Play(gethit);
    public void PlayJump() => Play(jump);
    public void PlayPickup() => Play(pickup);
    public void PlaySwing() => Play(swing);
    public void PlayDie() => Play(die);

    void Play(AudioClip? clip)
    {
        if (silent) return;
        if (!PersistenData.Sound || clip == null || source == null) return;
        source.PlayOneShot(clip, 1f);
    }

    public void Heal()
    {
        if (mainRig != null) Particles?.PlayHealthEffect(mainRig.Position);
        if (characterHealth == null) return;
        characterHealth.currentHealth = characterHealth.maxHealth;
        characterHealth.ShowHealthBar();
    }

    public void Immortal(float duration)
    {
        // The earlier routine has to go first, or its end would switch damage back on in the
        // middle of the new period. Times do not add up: 5 seconds granted 3 seconds into an
        // earlier 5 end 8 seconds after the first call.
        StopRoutine(cImmo);
        cImmo = StartRoutine(coroImmortal(duration));
    }

    IEnumerator<Wait> coroImmortal(float duration)
    {
        Particles?.PlayImmoEffect();
        if (characterHealth != null) characterHealth.CanTakeDamage = false;
        yield return Wait.Seconds(duration);
        Particles?.StopImmoEffect();
        if (characterHealth != null) characterHealth.CanTakeDamage = true;
    }

    public void Freeze(bool enableCollider)
    {
        freeze = true;
        foreach (var rb in rigidbodies)
        {
            if (!rb.IsAlive()) continue;
            // A kinematic body ignores forces, so the pose holds even if other components keep
            // pushing.
            rb.IsKinematic = true;
            var col = rb.GetComponent<Collider>();
            if (col != null) col.Enabled = enableCollider;
        }
    }

    public void DeFreeze()
    {
        freeze = false;
        foreach (var rb in rigidbodies)
        {
            if (!rb.IsAlive()) continue;
            rb.IsKinematic = false;
            var col = rb.GetComponent<Collider>();
            // Turns the colliders on whatever Freeze was told to do with them.
            if (col != null) col.Enabled = true;
        }
    }

    public void ShowHit()
    {
        if (characterRenderer == null) return;
        // A full timer makes the renderer's Update fade the flash out; init false leaves the base
        // colour untouched.
        characterRenderer.lerping = characterRenderer.hitTime;
        characterRenderer.SetColor(characterRenderer.hitColor, init: false);
    }
}
