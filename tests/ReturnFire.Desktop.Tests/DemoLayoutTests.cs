using ReturnFire.Desktop.Demos;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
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

    /// <summary>A generous width per character, in line heights: the bold font's advances make
    /// "WAVE 1" 0.54 a character (a lone W 0.89), so these texts' boxes hold their glyphs.</summary>
    private const float WidestCharacter = 0.8f;

    [Fact]
    public void The_render_demos_world_texts_never_overlap_one_another_nor_its_panel_over_a_whole_walk()
    {
        using var host = Run("render");
        var render = host.GetSystem<RenderSystem>();
        int drawn = 0;
        var ui = host.GetSystem<UISystem>();
        var overlaps = new Dictionary<string, int>();
        var shapes = new List<(string Text, Vec2[] Shape)>();
        // The walker crosses the course in 27 s; the cameras take turns every 7 s meanwhile.
        for (int f = 0; f < 28 * 60; f++)
        {
            host.Step(Frame);
            // The frame a window would be handed now.
            var frame = render.BuildFrame();
            shapes.Clear();
            var texts = frame.Texts;
            drawn += texts.Count;
            for (int i = 0; i < texts.Count; i++)
            {
                var shape = OnScreen(texts[i], frame.Camera, host.Screen.Size);
                if (shape.Length >= 3)
                    shapes.Add((texts[i].Text.Text, shape));
            }
            for (int i = 0; i < shapes.Count; i++)
            {
                for (int j = i + 1; j < shapes.Count; j++)
                {
                    if (ScreenPolygon.Overlap(shapes[i].Shape, shapes[j].Shape))
                        overlaps.TryAdd($"\"{shapes[i].Text}\" and \"{shapes[j].Text}\"", f);
                }
                foreach (var canvas in ui.DrawOrder)
                {
                    foreach (var g in canvas.DrawList)
                    {
                        if (ScreenPolygon.Overlap(shapes[i].Shape, ScreenQuad.Of(g.RectTransform, 0f).Corners()))
                            overlaps.TryAdd($"\"{shapes[i].Text}\" and {g.GameObject.Name}", f);
                    }
                }
            }
        }
        Assert.True(drawn > 0, "no world text was drawn");
        Assert.True(overlaps.Count == 0, "overlapping: " + string.Join(", ", overlaps.Select(static o => $"{o.Key} (from frame {o.Value})")));
    }

    /// <summary>The box a world text's glyphs and outline stay inside, as the view shows it (cut at the near plane), in view pixels.</summary>
    private static Vec2[] OnScreen(in TextDraw draw, in CameraData camera, Vec2 view)
    {
        var text = draw.Text;
        float height = text.fontSize * (1f + 2f * text.outlineWidth);
        float width = text.Chars.Length * text.fontSize * WidestCharacter + 2f * text.outlineWidth * text.fontSize;
        float left = text.align switch { Engine.Rendering.TextAlign.Left => 0f, Engine.Rendering.TextAlign.Right => -width, _ => -width * 0.5f };
        Span<Vec4> corners =
        [
            Vec4.Transform(new Vec4(left, -height * 0.5f, 0f, 1f), draw.World),
            Vec4.Transform(new Vec4(left + width, -height * 0.5f, 0f, 1f), draw.World),
            Vec4.Transform(new Vec4(left + width, height * 0.5f, 0f, 1f), draw.World),
            Vec4.Transform(new Vec4(left, height * 0.5f, 0f, 1f), draw.World),
        ];
        for (int i = 0; i < 4; i++)
            corners[i] = Vec4.Transform(corners[i], camera.ViewProjection);
        return ScreenPolygon.ClipAndProject(corners, camera.Near, view);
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
