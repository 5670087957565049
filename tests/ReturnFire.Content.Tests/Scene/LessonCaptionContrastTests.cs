using ReturnFire.Content.Kit;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using Text = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>
/// The lessons' words against what lies behind them: each is drawn on a backing plate, and the plate
/// seen over any colour of any chapter (or over plain white, the brightest a lit pixel gets) must leave
/// the words at a contrast of at least 4.5 : 1, the usual bar for body text.
/// </summary>
public class LessonCaptionContrastTests
{
    private const double LeastContrast = 4.5;

    public static TheoryData<StreetLook> Looks()
    {
        var looks = new TheoryData<StreetLook>();
        foreach (var look in Enum.GetValues<StreetLook>())
            looks.Add(look);
        return looks;
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_lesson_texts_keep_their_contrast_over_every_colour_of_the_chapter(StreetLook look)
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var game = GameScene.FromContent(ContentLibrary.Load());
        game.Register(host);
        host.Scenes.LoadNow(0);
        host.RunFrames(2);
        var tutorial = game.Screens!.Tutorial;

        var p = LookPalette.Of(look);
        var behind = new List<Color>(p.Houses) { p.Lane, p.Sidewalk, p.Roof, p.SkyTop, p.SkyHorizon, p.Fog, Color.White };
        var low = new List<string>();
        foreach (var text in new[] { tutorial.gesturesText!, tutorial.messageText! })
        {
            var plate = Plate(text);
            foreach (var colour in behind)
            {
                double ratio = Contrast(text.Color, Over(plate.Color, colour));
                if (ratio < LeastContrast)
                    low.Add($"{text.GameObject.Name} over {colour}: {ratio:0.00}");
            }
        }
        Assert.True(low.Count == 0, string.Join("\n", low));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21.0)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1.0)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 5.28)]
    public void The_contrast_ratio_is_the_usual_one(float r1, float g1, float b1, float r2, float g2, float b2, double ratio) =>
        Assert.Equal(ratio, Contrast(new Color(r1, g1, b1), new Color(r2, g2, b2)), 2);

    /// <summary>The nearest image under the text, up its parents: the plate it is drawn on.</summary>
    private static Image Plate(Text text)
    {
        for (var node = text.Transform.Parent; node is not null; node = node.Parent)
        {
            for (int i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                if (child != text.Transform && child.GameObject.GetComponent<Image>() is { } image && image.Color.A >= 0.5f)
                    return image;
            }
        }
        throw new InvalidOperationException($"{text.GameObject.Name} has no backing plate");
    }

    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1f - top.A),
        top.G * top.A + under.G * (1f - top.A),
        top.B * top.A + under.B * (1f - top.A));

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
