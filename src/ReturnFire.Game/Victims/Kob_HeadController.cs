using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.SecondaryMotion;
using ReturnFire.Engine.Tweening;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Victims;

/// <summary>
/// The head of a victim: at every hit it finds the struck side of the face by where the player's
/// hand is, lets that side's modules and the middle ones react, and on a critical hit shows a slap
/// stain and starts the skin's shock-wave; after death the eyes turn into crosses.
/// </summary>
/// <remarks>The stain's fade and the shock-wave run on real time, so they play out within the slap
/// step's slow motion (which lasts 1.5 s of real time).</remarks>
public class Kob_HeadController : Behaviour, IHeadReactions
{
    public const float StainAlpha = 0.8f;
    public const float StainFadeSeconds = 0.5f;
    public const float WaveRange = 0.5f;
    public const float WaveRangeSeconds = 0.5f;
    public const float WaveStrength = 0.1f;
    public const float WaveStrengthSeconds = 0.3f;

    public ReactionModule[] leftReactionModules = Array.Empty<ReactionModule>();
    public ReactionModule[] rightReactionModules = Array.Empty<ReactionModule>();
    public ReactionModule[] middleReactionModules = Array.Empty<ReactionModule>();
    /// <summary>Centre of the shock-wave; its local scale x is the wave's range and y its strength (world units).</summary>
    public Transform? shockWavePoint;
    public Transform? shockWaveRightPos;
    public Transform? shockWaveLeftPos;
    public SecondaryBoneChain? jawSecondaryMotion;
    public Transform? slapStainCube;
    public MeshRenderer? slapStainRenderer;
    public Eye_RM[] eyes = Array.Empty<Eye_RM>();
    public Kob_Victim? victim;
    /// <summary>The victim died during a slap step: the eyes turn into crosses when it ends.</summary>
    public bool crossReplacingWaiting;

    private Action? hideStain;

    /// <summary>The side of the face the latest non-exploded hit struck.</summary>
    public FaceSide LastSide { get; private set; }

    protected override void OnCreate()
    {
        hideStain = HideStain;
        slapStainCube?.GameObject.SetActive(false);
    }

    public void Init(Kob_Victim victim)
    {
        this.victim = victim;
        for (int i = 0; i < leftReactionModules.Length; i++)
            leftReactionModules[i].Init(victim);
        for (int i = 0; i < rightReactionModules.Length; i++)
            rightReactionModules[i].Init(victim);
        for (int i = 0; i < middleReactionModules.Length; i++)
            middleReactionModules[i].Init(victim);
        DeactivateSecondaryMotion();
    }

    /// <summary>The side of a head a hand at <paramref name="handPosition"/> strikes: right when the hand
    /// is on the head's local +x side, left otherwise (dead level counts as left).</summary>
    public static FaceSide SideOf(Transform head, Vec3 handPosition) =>
        head.InverseTransformPoint(handPosition).X > 0f ? FaceSide.Right : FaceSide.Left;

    public void OnSlapped(bool critical, bool explodedByBarrel)
    {
        if (victim is null)
            return;
        var head = victim.head ?? Transform;
        var hand = victim.playerRef?.Target?.Hand is { } playerHand ? playerHand.Position : head.Position;

        if (explodedByBarrel)
        {
            HitAll(rightReactionModules, hand);
            HitAll(leftReactionModules, hand);
        }
        else
        {
            var side = SideOf(head, hand);
            LastSide = side;
            HitAll(side == FaceSide.Right ? rightReactionModules : leftReactionModules, hand);
            var start = side == FaceSide.Right ? shockWaveRightPos : shockWaveLeftPos;
            if (shockWavePoint is not null && start is not null)
                shockWavePoint.Position = start.Position;
            if (critical)
                StartCriticalEffects(start);
            if (HapticHandler.TryGetInstance(out var haptics))
            {
                if (victim.alive)
                    haptics.Medium();
                else
                    haptics.Success();
            }
        }

        HitAll(middleReactionModules, hand);

        if (!victim.alive)
        {
            if (victim is { inSlapStep: true })
                crossReplacingWaiting = true;
            else
                SpawnCrosses();
        }
    }

    private void StartCriticalEffects(Transform? start)
    {
        if (slapStainCube is not null && start is not null)
        {
            slapStainCube.GameObject.SetActive(true);
            slapStainCube.SetParent(start, KeepPose.Local);
            slapStainCube.LocalPosition = Vec3.Zero;
            slapStainCube.LocalRotation = Quat.Identity;
        }
        if (slapStainRenderer is not null)
        {
            var mat = slapStainRenderer.Material;
            Tween.Kill(mat);
            SlapStainController.SetAlpha(mat, StainAlpha);
            SlapStainController.Fade(mat).WhenCompleted(hideStain);
        }
        if (shockWavePoint is not null)
        {
            shockWavePoint.LocalScale = new Vec3(0f, WaveStrength, 0f);
            Tween.Kill(shockWavePoint);
            shockWavePoint.TweenLocalScaleX(WaveRange, WaveRangeSeconds).Ease(Ease.OutExpo).Time(TimeMode.Real);
            shockWavePoint.TweenLocalScaleY(0f, WaveStrengthSeconds).Time(TimeMode.Real);
        }
    }

    private void HideStain() => slapStainCube?.GameObject.SetActive(false);

    private static void HitAll(ReactionModule[] modules, Vec3 hitPos)
    {
        for (int i = 0; i < modules.Length; i++)
            modules[i].ReceiveHit(hitPos, 1f);
    }

    protected override void OnFixedUpdate()
    {
        if (victim is { inSlapStep: true } && shockWavePoint is not null)
        {
            var pos = shockWavePoint.Position;
            var scale = shockWavePoint.LocalScale;
            victim.SetShaderValues(new Vec4(pos, 0f), scale.X, scale.Y);
        }
    }

    public void OnSlapStepEnded()
    {
        if (crossReplacingWaiting)
            SpawnCrosses();
    }

    private void SpawnCrosses()
    {
        for (int i = 0; i < eyes.Length; i++)
            eyes[i].SpawnCross();
    }

    public void CloseEyes()
    {
        for (int i = 0; i < eyes.Length; i++)
            eyes[i].Close();
    }

    public void OpenEyes()
    {
        for (int i = 0; i < eyes.Length; i++)
            eyes[i].Open();
    }

    public void ActivateSecondaryMotion()
    {
        if (jawSecondaryMotion is not null)
            jawSecondaryMotion.Enabled = true;
    }

    public void DeactivateSecondaryMotion()
    {
        if (jawSecondaryMotion is not null)
            jawSecondaryMotion.Enabled = false;
    }

    /// <summary>Which side of the face a hit struck.</summary>
    public enum FaceSide
    {
        Left,
        Right,
    }
}
