using ReturnFire.Content;
using ReturnFire.Content.Scene;
using ReturnFire.Game.Core;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.UI;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// The local SDK's house adverts over a plain backdrop, on a fixed 14-second round: the banner
/// all along; an interstitial from 1 s (closable from 4 s, closed at 5 s); a rewarded video from
/// 6.5 s counting down five seconds (granted at 11.5 s, closed at 12.5 s). A click on an advert's
/// close button closes it sooner, as in the game. The adverts speak the game's words in the language
/// the player chose.
/// </summary>
public sealed class AdsDemo : IDemo
{
    public string Name => "ads";

    public void Build(Scene scene)
    {
        var host = scene.Host;
        var canvas = scene.CreateObject("Backdrop").AddComponent(new Canvas());
        var sky = host.CreateObject("Sky", canvas.Transform).AddComponent(new Image { Color = new Color(0.45f, 0.7f, 0.95f) });
        sky.RectTransform.FillParent();
        var label = host.CreateObject("Label", canvas.Transform).AddComponent(new Text { Value = "House adverts", FontSize = 90f, Color = Color.White });
        label.RectTransform.SetAnchors(new Vec2(0.5f, 0.2f), new Vec2(0.5f, 0.2f));
        label.RectTransform.SizeDelta = new Vec2(1000f, 140f);
        scene.CreateObject("Director").AddComponent(new AdsDirector());

        // The game's advert words in the stored language, the interstitial announcing the second chapter.
        var content = ContentLibrary.Load();
        var words = scene.CreateObject("Words");
        words.AddComponent(new LanguageSetting { strings = content.Strings });
        var adWords = words.AddComponent(new HouseAdWords { strings = content.Strings });
        var second = content.Catalogue.Chapters[Math.Min(1, content.Catalogue.Chapters.Count - 1)];
        adWords.Announce(new ChapterData { name = second.Name, environmentIcon = second.Icon });
    }

    private sealed class AdsDirector : Behaviour
    {
        private const double Round = 14;
        private MediationSystem? sdk;
        private double at;
        private int step;

        protected override void OnStart()
        {
            sdk = Host.GetSystem<MediationSystem>();
            sdk.Fill = AdFill.Full;
            sdk.ReadySeconds = 0f;
            sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, new Color(0f, 0f, 0f, 0f));
            sdk.ShowBanner();
        }

        protected override void OnUpdate()
        {
            var s = sdk!;
            at += Time.UnscaledDeltaTime;
            if (step == 0 && at >= 1 && s.IsInterstitialReady())
            {
                s.ShowInterstitial();
                step++;
            }
            else if (step == 1 && at >= 5)
            {
                s.CloseAd();
                step++;
            }
            else if (step == 2 && at >= 6.5 && s.IsRewardedVideoReady())
            {
                s.ShowRewardedVideo();
                step++;
            }
            else if (step == 3 && at >= 12.5)
            {
                s.CloseAd();
                step++;
            }
            else if (at >= Round)
            {
                at -= Round;
                step = 0;
            }
        }
    }
}
