using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Tweening;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Levels;

/// <summary>A door that swings open once, when the player walks into its trigger.</summary>
public class Kob_LevelDoor : Behaviour, ITriggerListener
{
    public const string PlayerTag = "Player";

    /// <summary>The moving leaf.</summary>
    public Transform? door;

    /// <summary>The leaf's local rotation when open, in degrees.</summary>
    public Vec3 targetEulerAngles;

    /// <summary>Opening time in seconds of scaled time.</summary>
    public float animDuration = 0.5f;

    public bool opened;

    public void OnTriggerEnter(Collider other)
    {
        if (opened || !other.GameObject.CompareTag(PlayerTag) || door is null)
            return;
        opened = true;
        SoundBoard.Play(GameSound.Door);
        door.TweenLocalRotation(targetEulerAngles, animDuration, RotateMode.Shortest).Ease(Ease.OutElastic, 1f);
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
