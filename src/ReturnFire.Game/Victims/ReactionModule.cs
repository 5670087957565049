using ReturnFire.Engine;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Game.Victims;

/// <summary>
/// Base of the face reaction modules: each one reacts to the victim's remaining life when the head
/// controller lets it receive a hit.
/// </summary>
public class ReactionModule : Behaviour
{
    protected Victim? victim;

    /// <summary>Running sum of the strength of every hit received; no reaction reads it.</summary>
    public float currentHurtPoints;

    /// <summary>Fastest spin a piece that flies off starts with, radians per second.</summary>
    public const float MaxSpin = 7f;

    public virtual void Init(Victim victim) => this.victim = victim;

    /// <summary>A hit at <paramref name="hitPos"/> (world space, the player's hand) of <paramref name="strength"/> hurt points.</summary>
    public virtual void ReceiveHit(Vec3 hitPos, float strength) => currentHurtPoints += strength;

    /// <summary>The factor every pose and count reacts with: 0 at full life, 1 at no life (or an overkill).</summary>
    protected float HurtFactor() => victim is null ? 0f : MathX.Clamp01(1f - victim.GetLifePercentage());

    /// <summary>How many of <paramref name="n"/> pieces are loose at the victim's life: n × the hurt factor,
    /// rounded half to even.</summary>
    protected int LooseCount(int n) => MathX.RoundToInt(n * HurtFactor());

    /// <summary>A piece starts attached: kinematic, without interpolation, and out of the contacts
    /// (a kinematic piece inside the head would shove the head's own body).</summary>
    protected static void Attach(Rigidbody rb)
    {
        rb.IsKinematic = true;
        rb.Interpolation = RigidbodyInterpolation.None;
        rb.DetectCollisions = false;
    }

    /// <summary>
    /// Lets a piece fly off: it goes under the victim's root, becomes a free body and gets a push up,
    /// a little forward and randomly to a side, and a random spin. The random draws come in this
    /// order: the side, the force, the spin's rotation, the spin's size. A piece already free is left alone.
    /// </summary>
    /// <param name="awayFrom">When given, the push also points away from this world position.</param>
    protected void Detach(Rigidbody rb, Vec2 impulsionForce, Vec3? awayFrom = null)
    {
        if (!rb.IsKinematic || victim is null)
            return;
        victim.SetParentForDetachableModule(rb.Transform);
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.IsKinematic = false;
        rb.DetectCollisions = true;

        var rng = Rng;
        var root = victim.Transform;
        float s = 2f * rng.Value() - 1f;
        var direction = Vec3.UnitY + 0.5f * root.Forward + root.Right * s;
        if (awayFrom is { } hit)
            direction -= hit - rb.Transform.Position;
        direction = MathX.SafeNormalize(direction, Vec3.UnitY);
        float force = rng.Range(impulsionForce.X, impulsionForce.Y);
        var spin = MathX.ToEuler(rng.Rotation());
        float torque = rng.Range(impulsionForce.X, impulsionForce.Y);
        rb.AddForce(direction * force, ForceMode.Impulse);
        // The spin is an angular speed change capped at MaxSpin: uncapped, degrees times the force would
        // turn a small piece thousands of times a second.
        var angular = spin * (torque * MathX.Deg2Rad);
        float speed = angular.Length();
        if (speed > MaxSpin)
            angular *= MaxSpin / speed;
        rb.AddTorque(angular, ForceMode.VelocityChange);
        PieceDetached(rb);
    }

    /// <summary>Called once per piece that flew off.</summary>
    protected virtual void PieceDetached(Rigidbody rb)
    {
    }
}
