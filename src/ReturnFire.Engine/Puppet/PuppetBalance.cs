using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Puppet;

/// <summary>Where a puppet's balance stands.</summary>
public enum BalanceState
{
    /// <summary>Pinned to the animation: the body follows the animated pose.</summary>
    Normal,
    /// <summary>Pins dropped (by request or by a knock-out): the body falls and lies until it settles.</summary>
    Unpinned,
    /// <summary>Settled and blending back into the animation (a getting-up clip when the animator has one).</summary>
    GettingUp,
}

/// <summary>
/// The balance of a <see cref="PhysicsPuppet"/>: it drives the puppet's pin and muscle weights by
/// state. Normal pins the body fully. Unpinned (asked for, or after <see cref="KnockOut"/>) drops the pins
/// so the body falls, with weak muscles (a knock-out leaves them almost slack). Once the body has lain
/// still for a moment it gets up: the animator plays a getting-up clip that starts from lying on the back
/// or on the front, whichever the body does, while pins and muscles fade back in; when the clip is over
/// the state is normal again and <see cref="onRegainBalance"/> is raised, once per getting up.
/// </summary>
/// <remarks>
/// The state is read and set through <see cref="State"/>; setting unpinned again while unpinned starts
/// the wait for settling over (a body kept unpinned never gets up). A dead puppet stays unpinned and does
/// not get up. While the puppet is disabled (on its animated pose) the balance is normal, silently.
/// The logic runs every frame on scaled time.
/// </remarks>
public sealed class PuppetBalance : Behaviour
{
    /// <summary>The puppet balanced; by default the one on this object.</summary>
    public PhysicsPuppet? puppet;
    /// <summary>Plays the getting-up states; by default the one on the puppet's target rig, if any.</summary>
    public Animator? animator;
    /// <summary>Animator states played to get up from lying on the back and on the front.</summary>
    public string getUpBackState = HumanoidAnimations.GetUpBackState;
    public string getUpFrontState = HumanoidAnimations.GetUpFrontState;
    /// <summary>Whether the animated rig is moved to where the body lies before it gets up, so it gets
    /// up on the spot; otherwise the pins bring the body back to the rig where it stands.</summary>
    public bool moveTargetToBody;
    /// <summary>Whether the body gets up by itself once it has settled.</summary>
    public bool getUpBySelf = true;

    /// <summary>Muscle weight while unpinned by request, and after a knock-out.</summary>
    public float unpinnedMuscleWeight = 0.35f, knockOutMuscleWeight = 0.05f;
    /// <summary>Seconds the body stays down at least, and at most before it tries to get up anyway.</summary>
    public float minLyingTime = 1f, maxLyingTime = 6f;
    /// <summary>The body has settled when every part moves slower than this (world units per second) for
    /// <see cref="settleTime"/> seconds.</summary>
    public float settleSpeed = 0.35f, settleTime = 0.3f;
    /// <summary>Seconds over which pins and muscles fade back in while getting up.</summary>
    public float getUpBlendTime = 0.9f;

    private BalanceState state;
    private bool knockedOut;
    private float lyingTime;
    private float stillTime;
    private float getUpTime;
    private float getUpStartMuscle;
    private string? getUpStatePlaying;
    private bool subscribed;

    /// <summary>Raised once each time the body has got up and is pinned to its animation again.</summary>
    public event Action? onRegainBalance;

    public BalanceState State
    {
        get => state;
        set
        {
            switch (value)
            {
                case BalanceState.Unpinned:
                    Unpin(knockOut: false);
                    break;
                case BalanceState.GettingUp:
                    StartGettingUp();
                    break;
                default:
                    Enter(BalanceState.Normal);
                    break;
            }
        }
    }

    /// <summary>True after a knock-out, until the body is normal again.</summary>
    public bool IsKnockedOut => knockedOut && state != BalanceState.Normal;

    /// <summary>Releases the pins and nearly all of the muscles' strength: the body goes limp and falls,
    /// then gets up by itself. Ignored while the puppet is dead or disabled.</summary>
    public void KnockOut()
    {
        var p = Puppet;
        if (p.State == PuppetState.Dead || p.Mode == PuppetMode.Disabled)
            return;
        Unpin(knockOut: true);
    }

    private PhysicsPuppet Puppet => puppet ?? throw new InvalidOperationException($"The balance on '{Name}' has no puppet.");

    protected override void OnCreate()
    {
        puppet ??= GetComponent<PhysicsPuppet>();
        if (puppet is null)
            throw new InvalidOperationException($"The balance on '{Name}' needs a puppet (set one, or put it beside one).");
        animator ??= puppet.target?.GetComponent<Animator>();
    }

    // Made once, so switching the balance off (a dead enemy hidden) and on again allocates nothing.
    private Action<PuppetMode>? onModeChanged;
    private Action<PuppetState>? onStateChanged;

    protected override void OnEnable()
    {
        if (!subscribed && puppet is not null)
        {
            puppet.ModeChanged += onModeChanged ??= OnModeChanged;
            puppet.StateChanged += onStateChanged ??= OnStateChanged;
            subscribed = true;
        }
        Apply();
    }

    protected override void OnDisable()
    {
        if (subscribed && puppet is not null)
        {
            puppet.ModeChanged -= onModeChanged;
            puppet.StateChanged -= onStateChanged;
            subscribed = false;
        }
    }

    private void OnModeChanged(PuppetMode mode)
    {
        if (mode == PuppetMode.Disabled && puppet!.State == PuppetState.Alive)
            Enter(BalanceState.Normal);
    }

    private void OnStateChanged(PuppetState alive)
    {
        if (alive == PuppetState.Dead)
            Unpin(knockOut: true);
        else
            Apply();
    }

    private void Unpin(bool knockOut)
    {
        knockedOut = knockOut || (state == BalanceState.Unpinned && knockedOut);
        lyingTime = 0f;
        stillTime = 0f;
        Enter(BalanceState.Unpinned);
    }

    private void Enter(BalanceState next)
    {
        state = next;
        if (next == BalanceState.Normal)
        {
            knockedOut = false;
            getUpStatePlaying = null;
        }
        Apply();
    }

    /// <summary>Writes the weights of the state to the puppet.</summary>
    private void Apply()
    {
        var p = puppet;
        if (p is null)
            return;
        switch (state)
        {
            case BalanceState.Normal:
                p.PinWeight = 1f;
                p.MuscleWeight = 1f;
                break;
            case BalanceState.Unpinned:
                p.PinWeight = 0f;
                p.MuscleWeight = knockedOut ? knockOutMuscleWeight : unpinnedMuscleWeight;
                break;
            default:
                float w = getUpBlendTime > 0f ? MathX.SmoothStep(0f, 1f, getUpTime / getUpBlendTime) : 1f;
                p.PinWeight = w;
                p.MuscleWeight = MathX.Lerp(getUpStartMuscle, 1f, w);
                break;
        }
    }

    protected override void OnUpdate()
    {
        var p = Puppet;
        float dt = Time.DeltaTime;
        switch (state)
        {
            case BalanceState.Unpinned:
                lyingTime += dt;
                stillTime = IsStill(p) ? stillTime + dt : 0f;
                bool settled = lyingTime >= minLyingTime && stillTime >= settleTime;
                if (getUpBySelf && p.State == PuppetState.Alive && p.Mode == PuppetMode.Active && (settled || lyingTime >= maxLyingTime))
                    StartGettingUp();
                break;
            case BalanceState.GettingUp:
                getUpTime += dt;
                Apply();
                bool blended = getUpTime >= getUpBlendTime;
                bool clipOver = getUpStatePlaying is null || animator is null || !animator.IsInState(getUpStatePlaying);
                if (blended && clipOver)
                {
                    Enter(BalanceState.Normal);
                    onRegainBalance?.Invoke();
                }
                break;
        }
    }

    private bool IsStill(PhysicsPuppet p)
    {
        float limit = settleSpeed * settleSpeed;
        var parts = p.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Body.Velocity.LengthSquared() > limit)
                return false;
        }
        return true;
    }

    private void StartGettingUp()
    {
        var p = Puppet;
        if (p.State == PuppetState.Dead)
            return;
        getUpStartMuscle = p.MuscleWeight;
        getUpTime = 0f;
        getUpStatePlaying = null;
        state = BalanceState.GettingUp;
        if (animator is not null && animator.Controller is { } controller)
        {
            // Which way up the body lies: the chest's front toward the sky means on the back.
            var chest = p[HumanBone.Chest] ?? p.Hips;
            bool onBack = chest.Transform.Forward.Y >= 0f;
            string wanted = onBack ? getUpBackState : getUpFrontState;
            if (controller.FindState(wanted) is not null)
            {
                animator.Play(wanted);
                animator.Update(0f);
                getUpStatePlaying = wanted;
                if (moveTargetToBody)
                    MoveTargetToBody(p);
            }
        }
        Apply();
    }

    /// <summary>Turns and moves the animated rig about its hips so that its hips lie over the body's,
    /// pointing the same way along the ground.</summary>
    private static void MoveTargetToBody(PhysicsPuppet p)
    {
        var rig = p.target!;
        var root = rig.Transform;
        var animatedHips = rig.Hips;
        var bodyHips = p.Hips.Transform;
        var from = Flat(animatedHips.Up);
        var to = Flat(bodyHips.Up);
        if (from.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f)
        {
            float yaw = MathX.SignedAngle(from, to, Vec3.UnitY);
            var turn = MathX.AngleAxis(yaw, Vec3.UnitY);
            var pivot = animatedHips.Position;
            root.SetPositionAndRotation(pivot + Vec3.Transform(root.Position - pivot, turn), turn * root.Rotation);
        }
        var shift = bodyHips.Position - animatedHips.Position;
        root.Position += new Vec3(shift.X, 0f, shift.Z);
        p.ResetTargetMotion();
    }

    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);
}
