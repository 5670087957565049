using ReturnFire.Engine;
using ReturnFire.Engine.Animation;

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
