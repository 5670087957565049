using System.Drawing;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.UI;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>The build's version, shown small in a corner of the menu.</summary>
public class MenuVersionTests
{
    /// <summary>Backdrops that cover the whole screen by design: everything lies on them.</summary>
    private static readonly string[] Backdrops = { "TapArea", "TopShade", "BottomShade" };

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_menu_shows_the_version_inside_the_view_clear_of_its_other_parts_the_money_counter_and_the_banner(int width, int height)
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1, ScreenWidth = width, ScreenHeight = height, Log = static _ => { } });
        var game = GameScene.FromContent(ContentLibrary.Load());
        game.Register(host);
        host.Scenes.LoadNow(0);
        // The menu asks for its banner once the opening curtain has lifted.
        Assert.True(host.RunUntil(() => Banner(host) is not null, 10f), "no banner was prepared on the menu");
        host.GetSystem<UISystem>().Layout();
        var screens = game.Screens!;
        var version = screens.VersionText;

        Assert.Equal(GameVersion.Text, version.Value);
        Assert.True(version.IsActiveAndEnabled, "the version is not shown on the menu");
        var box = Box(version.RectTransform);
        Assert.True(new RectangleF(0f, 0f, width, height).Contains(box), $"the version at {box} leaves the {width}x{height} view");

        var others = new List<Graphic>();
        screens.Menu.GameObject.GetComponentsInChildren(others);
        var money = new List<Graphic>();
        game.Assets.Money.ItemUISetter!.GameObject.GetComponentsInChildren(money);
        others.AddRange(money);
        // The banner advert comes and goes over the menu: it counts shown or hidden.
        var banners = new List<Graphic>();
        Banner(host)!.GameObject.GetComponentsInChildren(banners, Inactive.Include);
        var overlaps = new List<string>();
        foreach (var g in others.Concat(banners))
        {
            if (g == version || (!g.IsActiveAndEnabled && !banners.Contains(g)) || Array.IndexOf(Backdrops, g.GameObject.Name) >= 0)
                continue;
            if (Box(g.RectTransform) is var other && other.IntersectsWith(box))
                overlaps.Add($"{g.GameObject.Name} at {other}");
        }
        Assert.True(overlaps.Count == 0, $"the version at {box} covers: " + string.Join(", ", overlaps));
    }

    private static Canvas? Banner(EngineHost host)
    {
        var canvases = new List<Canvas>();
        host.FindObjectsOfType(canvases, Inactive.Include);
        return canvases.Find(static c => c.GameObject.Name == "HouseBanner");
    }

    /// <summary>The rectangle as drawn, in view pixels (the menu's parts are not turned).</summary>
    private static RectangleF Box(RectTransform rect)
    {
        var r = rect.Rect;
        var m = rect.Transform.LocalToWorldMatrix;
        var a = Vec3.Transform(new Vec3(r.X, r.Y, 0f), m);
        var b = Vec3.Transform(new Vec3(r.X + r.Width, r.Y + r.Height, 0f), m);
        return RectangleF.FromLTRB(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
