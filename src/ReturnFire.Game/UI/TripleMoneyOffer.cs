using ReturnFire.Engine;
using ReturnFire.Game.Core;
using ReturnFire.Game.Services;

namespace ReturnFire.Game.UI;

/// <summary>
/// The win panel's rewarded offer: a hold-to-act button that plays a rewarded video and, watched to
/// the end, pays the level's money twice more as a bonus (the panel's money then reads the new
/// total). The button is shown only while the win panel is up, a rewarded video is ready and the
/// offer was not taken on this win; a video closed early grants nothing and leaves the offer up.
/// Sits on an object that stays active (the button's holder), so it can bring the button back.
/// </summary>
public class TripleMoneyOffer : Behaviour
{
    public EndingCanvas? ending;
    public WinAdverts? adverts;
    public ButtonHolding? button;

    /// <summary>The bonus granted on this win so far (0 until a video was watched to its end).</summary>
    public int granted;

    private int offeredOnWin = -1;
    private bool waiting;
    private int levelMoney;
    private Action? clicked;
    private Action<int>? addBonus;
    private Action? noVideo;

    protected override void OnCreate()
    {
        clicked = Clicked;
        addBonus = AddBonus;
        noVideo = NoVideo;
        button?.onClickEvent.AddListener(clicked);
    }

    protected override void OnUpdate()
    {
        bool open = ending is not null && ending.opened && ending.winPanel is { ActiveSelf: true };
        // A number, not the level: a finished level must not stay reachable from here.
        if (open && offeredOnWin != ending!.winsOpened)
        {
            offeredOnWin = ending.winsOpened;
            granted = 0;
            waiting = false;
        }
        bool show = open && granted == 0 && !waiting && Available();
        var go = button?.GameObject;
        if (go is not null && go.ActiveSelf != show)
            go.SetActive(show);
    }

    /// <summary>True when a press would play a video: adverts are on and one is ready.</summary>
    private static bool Available() => AdsManager.TryGetInstance(out var ads) && ads.RewardedVideoReady;

    private void Clicked()
    {
        if (adverts is null || ending?.currentLevel is not { } level || granted > 0 || waiting || !Available())
            return;
        waiting = true;
        levelMoney = level.moneyEarned;
        adverts.TripleMoney(levelMoney, addBonus!, noVideo);
        // The request either starts a video (its close ends the wait) or has already said no.
        if (AdsManager.TryGetInstance(out var ads) && !ads.RewardedVideoPending)
            waiting = false;
    }

    private void AddBonus(int bonus)
    {
        waiting = false;
        granted = bonus;
        if (MoneyManager.TryGetInstance(out var money))
            money.AddMoney(bonus, isBonus: true, updateUI: true);
        ending?.coinsText?.SetText("+", levelMoney + bonus);
    }

    private void NoVideo() => waiting = false;

    protected override void OnLateUpdate()
    {
        // A video closed before its end runs no callback; the offer comes back once it is over.
        if (waiting && AdsManager.TryGetInstance(out var ads) && !ads.RewardedVideoPending)
            waiting = false;
    }
}
