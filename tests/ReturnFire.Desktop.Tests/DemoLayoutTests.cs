using ReturnFire.Desktop.Demos;
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using Text = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Desktop.Tests;

/// <summary>Texts that the demos move about, followed through their motion, against what else they show.</summary>
public class DemoLayoutTests
{
    private const float Frame = 1f / 60f;

    private static EngineHost Run(string demo)
    {
        var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var found = DemoRegistry.Find(demo)!;
        host.Scenes.Register(found.Name, found.Build);
        host.Scenes.LoadNow(0);
        return host;
    }

    [Fact]
    public void The_ui_demos_praise_stays_off_the_win_banner_and_every_other_element_through_the_entrance()
    {
        using var host = Run("ui");
        var ui = host.GetSystem<UISystem>();
        Text? praise = null;
        var overlaps = new Dictionary<string, int>();
        // Past one whole entrance: the banner slides in from the left and settles under the combo.
        for (int f = 0; f < 300; f++)
        {
            host.Step(Frame);
            praise ??= FindText(ui, "AWESOME!");
            var text = ScreenQuad.Of(praise.RectTransform, praise.OutlineWidth);
            foreach (var canvas in ui.DrawOrder)
            {
                // Below 0 lie the backdrop and the full-screen tint, which everything sits on.
                if (canvas.SortOrder < 0)
                    continue;
                foreach (var g in canvas.DrawList)
                {
                    if (g == praise || g is UiParticles)
                        continue;
                    if (ScreenQuad.Overlap(text, ScreenQuad.Of(g.RectTransform, 0f)))
                        overlaps.TryAdd($"{canvas.GameObject.Name}/{g.GameObject.Name}", f);
                }
            }
        }
        Assert.True(overlaps.Count == 0, "the praise lies on " + string.Join(", ", overlaps.Select(static o => $"{o.Key} (from frame {o.Value})")));
    }

    private static Text FindText(UISystem ui, string value)
    {
        foreach (var canvas in ui.DrawOrder)
        {
            foreach (var g in canvas.DrawList)
            {
                if (g is Text t && t.Value == value)
                    return t;
            }
        }
        throw new InvalidOperationException($"no text \"{value}\" is drawn");
    }
}
