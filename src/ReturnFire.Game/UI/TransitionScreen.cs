using ReturnFire.Engine;
using ReturnFire.Engine.Animation;

namespace ReturnFire.Game.UI;

/// <summary>The curtain: a screen-filling object whose clip player holds a cover clip and an uncover clip.</summary>
public class TransitionScreen : Behaviour
{
    public string inAnimClip = "";
    public string outAnimClip = "";
    public ClipPlayer? anim;

    public void Init()
    {
        anim = GetComponent<ClipPlayer>();
        GameObject.SetActive(false);
    }

    /// <summary>Plays the cover clip; returns its length in seconds.</summary>
    public float StartIn() => Play(inAnimClip);

    /// <summary>Plays the uncover clip; returns its length in seconds.</summary>
    public float StartOut() => Play(outAnimClip);

    /// <summary>Holds the screen covered (the uncover clip's first pose) until <see cref="StartOut"/>.</summary>
    public void HoldCovered()
    {
        var player = anim!;
        player.Play(outAnimClip);
        player[outAnimClip].Speed = 0f;
    }

    private float Play(string clip)
    {
        var player = anim!;
        player.Play(clip);
        player[clip].Speed = 1f;
        return player.GetClipLength(clip);
    }
}
