using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Services;

namespace ReturnFire.Game.Tests.Services;

/// <summary>
/// A host with the analytics buffer, the ads manager and its pre-ad screen, the local SDK at full
/// fill (its first adverts already loaded), scripted input, and every event and log line recorded.
/// </summary>
internal sealed class ServicesFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly EngineHost Host;
    public readonly ScriptedInput Input = new();
    public readonly MediationSystem Sdk;
    public readonly EventsBuffer Events;
    public readonly AdsManager Ads;
    public readonly List<AnalyticsEvent> Sent = new();
    public readonly List<string> Log = new();

    public ServicesFixture(AdFill fill = AdFill.Full, bool noAds = false, KeyValueStore? store = null, bool banner = false)
    {
        Host = new EngineHost(new EngineOptions { Log = Log.Add });
        if (store is not null)
            Host.UseStorage(store);
        Host.InputSource = Input;
        Host.Scenes.Register("game", static _ => { });
        Host.Scenes.LoadNow(0);
        Sdk = Host.GetSystem<MediationSystem>();
        Sdk.Fill = fill;
        Sdk.EventSent += Sent.Add;

        var canvas = Host.CreateObject("AdsScreen").AddComponent(new Canvas());
        canvas.GameObject.AddComponent(new CanvasGroup());
        canvas.GameObject.AddComponent(new AdsScreen());
        Events = Host.CreateObject("EventsBuffer").AddComponent(new EventsBuffer());
        Ads = Host.CreateObject("AdsManager").AddComponent(new AdsManager { noAds = noAds, banner = banner });
        Run(Sdk.ReadySeconds + Frame);
        Sent.Clear();
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
            Host.Step(Frame);
    }

    /// <summary>Steps until the SDK shows <paramref name="format"/> (at most two seconds).</summary>
    public void RunUntilShowing(AdFormat format)
    {
        for (int i = 0; i < 120 && Sdk.Showing != format; i++)
            Host.Step(Frame);
        Assert.Equal(format, Sdk.Showing);
        Host.Step(Frame);
    }

    /// <summary>Waits until the advert may be closed and closes it with a tap on its close button.</summary>
    public void CloseWithFinger()
    {
        for (int i = 0; i < 600 && !Sdk.CanCloseAd; i++)
            Host.Step(Frame);
        Input.Tap(Sdk.CloseButtonScreenPoint);
        Run(0.1f);
        Assert.Equal(AdFormat.None, Sdk.Showing);
    }

    public string[] Names() => Sent.Select(e => e.Name).ToArray();

    public void Dispose() => Host.Dispose();
}
