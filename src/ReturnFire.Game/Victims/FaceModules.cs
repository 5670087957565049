using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.SecondaryMotion;

namespace ReturnFire.Game.Victims;

/// <summary>An eye: a black eye once the life is low enough, lids that wince at each hit, a cross at death.</summary>
public class Eye_RM : ReactionModule
{
    public const string HurtedClip = "Hurted";
    public const string CloseClip = "Close";
    public const string OpenClip = "Open";

    /// <summary>The black eye is shown.</summary>
    public bool active;
    public ClipPlayer? lidsAnim;
    public GameObject? blackEye;
    /// <summary>The normal eye.</summary>
    public GameObject[] eyeGos = Array.Empty<GameObject>();
    /// <summary>The cross-shaped eye of a dead victim.</summary>
    public GameObject? crossGo;
    /// <summary>Life fraction at or below which the black eye appears.</summary>
    public float minPercentageToAppear = 0.5f;
    public bool eyeOpened = true;

    /// <summary>Raised after every hit this eye receives; the face texture listens.</summary>
    public event Action? onReceiveHit;
    public event Action? onBlackEyeAppear;

    public override void Init(Victim victim)
    {
        base.Init(victim);
        for (int i = 0; i < eyeGos.Length; i++)
            eyeGos[i].SetActive(true);
        crossGo?.SetActive(false);
        blackEye?.SetActive(false);
        active = false;
    }

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        if (!active && victim is not null && victim.GetLifePercentage() <= minPercentageToAppear)
        {
            blackEye?.SetActive(true);
            active = true;
            onBlackEyeAppear?.Invoke();
        }
        if (eyeOpened)
            lidsAnim?.Play(HurtedClip);
        onReceiveHit?.Invoke();
    }

    public void Close()
    {
        lidsAnim?.Play(CloseClip);
        eyeOpened = false;
    }

    public void Open()
    {
        lidsAnim?.Play(OpenClip);
        eyeOpened = true;
    }

    public void SpawnCross()
    {
        for (int i = 0; i < eyeGos.Length; i++)
            eyeGos[i].SetActive(false);
        crossGo?.SetActive(true);
    }
}

/// <summary>The tongue: once the life is low enough it drops to its hurt place and starts to wobble, for good.</summary>
public class Tongue_RM : ReactionModule
{
    public SecondaryBoneChain? secondaryMotion;
    /// <summary>Life fraction at or below which the tongue hangs out.</summary>
    public float minPercentageToDisconnect = 0.3f;
    public Vec3 normalLocalPos;
    public Vec3 hurtedLocalPos;

    public override void Init(Victim victim)
    {
        base.Init(victim);
        if (secondaryMotion is not null)
            secondaryMotion.Enabled = false;
        Transform.LocalPosition = normalLocalPos;
    }

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        if (secondaryMotion is { Enabled: false } chain && victim is not null && victim.GetLifePercentage() <= minPercentageToDisconnect)
        {
            chain.Enabled = true;
            Transform.LocalPosition = hurtedLocalPos;
        }
    }
}

/// <summary>The nose turns from its normal pose toward its broken one with the life lost.</summary>
public class Nose_RM : ReactionModule
{
    public Vec3 normalEulerAngles;
    public Vec3 brokenEulerAngles;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        Transform.LocalEulerAngles = Vec3.Lerp(normalEulerAngles, brokenEulerAngles, HurtFactor());
    }
}

/// <summary>An ear swells from its normal scale toward its hurt one with the life lost.</summary>
public class Ear_RM : ReactionModule
{
    public Vec3 normalScale = Vec3.One;
    public Vec3 hurtedScale = Vec3.One;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        Transform.LocalScale = Vec3.Lerp(normalScale, hurtedScale, HurtFactor());
    }
}

/// <summary>An eyebrow moves from its normal place toward its hurt one with the life lost.</summary>
public class Eyebrow_RM : ReactionModule
{
    public Vec3 normalLocalPos;
    public Vec3 hurtedLocalPos;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        Transform.LocalPosition = Vec3.Lerp(normalLocalPos, hurtedLocalPos, HurtFactor());
    }
}

/// <summary>A cheek swells through a blend shape, 0 at full life to 100 at none.</summary>
public class Cheek_RM : ReactionModule
{
    public MeshRenderer? skinnedMeshRenderer;
    public int blendShapeID;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        skinnedMeshRenderer?.SetBlendShapeWeight(blendShapeID, MathX.Lerp(0f, 100f, HurtFactor()));
    }
}

/// <summary>Plays a particle effect at every hit.</summary>
public class FX_RM : ReactionModule
{
    public ParticleSystem? fx;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        fx?.Play();
    }
}
