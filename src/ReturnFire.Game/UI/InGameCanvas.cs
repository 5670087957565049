using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.UI;

/// <summary>
/// The in-game overlay. Its small hand follows the finger every frame (open or not), closes while
/// the finger is down and opens when it lifts.
/// </summary>
public class InGameCanvas : UIBehaviourBase
{
    /// <summary>Frames per second at and below which the hand sits right on the pointer.</summary>
    private const float HandFollowRate = 30f;

    /// <summary>Not read by the overlay; kept for the designers' wiring.</summary>
    public LevelsBank? levelsBank;
    public Transform? uiHandHolder;
    public GameObject? uiHandRelease;
    public GameObject? uiHandHold;
    public Text? currentModuleNameText;

    protected override void OnCreate()
    {
        base.OnCreate();
        uiHandRelease?.SetActive(true);
        uiHandHold?.SetActive(false);
        currentModuleNameText?.GameObject.SetActive(false);
    }

    public override void Open() => base.Open();

    protected override void OnUpdate()
    {
        var input = Input;
        if (uiHandHolder is not null)
        {
            var old = uiHandHolder.Position;
            var pointer = new Vec3(input.PointerPosition, old.Z);
            float t = MathX.Clamp01(Time.DeltaTime * HandFollowRate);
            uiHandHolder.Position = old + (pointer - old) * t;
        }
        if (input.PointerDown)
        {
            uiHandRelease?.SetActive(false);
            uiHandHold?.SetActive(true);
        }
        if (input.PointerUp)
        {
            uiHandRelease?.SetActive(true);
            uiHandHold?.SetActive(false);
        }
    }

    /// <summary>A development read-out of the module the player entered; the game does not subscribe it.</summary>
    public void InGameCanvas_onModuleStarted(Kob_LevelModule module) =>
        currentModuleNameText?.SetText("Current Module : " + module.Name);
}
