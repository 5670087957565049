/*
 * Tests the short texts that pop up after a good or bad move. The helper builds a canvas with
 * three possible places, a group that moves and scales, and the bubble component that drives them.
 * Toggle picks text, colour and place at once, while growing, shrinking and rising happen over
 * later steps of the host. Texts can also be keys, looked up in the game's strings for the
 * language in force at the moment of the toggle.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Tests.Feedback;

public class BubbleTextTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Places sit 200 apart in X so that a change of place shows in the position. There is one good
    /// text but two bad ones, which lets a test see whether the choice varies. The caller must
    /// dispose the returned host.
    /// </summary>
    private static (EngineHost, BubbleTextFB) Make(bool rising = false)
    {
        var host = new EngineHost();
        var canvas = host.CreateObject("canvas").AddComponent(new Canvas());
        var places = host.CreateObject("places", canvas.Transform);
        for (int i = 0; i < 3; i++)
        {
            var place = host.CreateObject("place", places.Transform).AddComponent(new Image()).RectTransform;
            place.AnchoredPosition = new Vec2(200f * i, 300f);
        }
        var group = host.CreateObject("group", canvas.Transform);
        var text = host.CreateObject("text", group.Transform).AddComponent(new Text());
        var bubble = host.CreateObject("bubble").AddComponent(new BubbleTextFB
        {
            text = text,
            positionsParent = places.Transform,
            group = group.Transform,
            goodMoveTexts = new[] { "PERFECT!" },
            badMoveTexts = new[] { "OUCH!", "BAM!" },
            goodMoveColor = new Color(0f, 1f, 0f),
            badMoveColor = new Color(1f, 0f, 0f),
            continuousTranslation = rising,
            continuousTranslationHeight = 0.1f,
        });
        host.Step(Frame);
        return (host, bubble);
    }

    /// <summary>
    /// Before the first toggle the group has scale zero and is invisible. A bubble stays for its
    /// duration or 0.4 s, whichever is longer, so the 0.2 s case is checked after 24 frames. The
    /// shrink needs 15 frames, and 17 leave a small margin.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.2f)]   // shorter than its pop: it still shows 0.4 s
    public void A_bubble_pops_at_one_of_its_places_with_its_kind_of_text_then_shrinks_away(bool good, float duration)
    {
        var (host, bubble) = Make();
        using var _ = host;
        var group = bubble.group!;
        Assert.Equal(Vec3.Zero, group.LocalScale);
        bubble.Toggle(good, duration);
        Assert.Contains(bubble.text!.Value, good ? bubble.goodMoveTexts : bubble.badMoveTexts);
        Assert.Equal(good ? bubble.goodMoveColor : bubble.badMoveColor, bubble.text.Color);
        bool atAPlace = false;
        for (int i = 0; i < 3; i++)
            atAPlace |= Vec3.Distance(bubble.positionsParent!.GetChild(i).Position, group.Position) < 1e-3f;
        Assert.True(atAPlace);

        float shown = MathF.Max(duration, 0.4f);
        host.RunFrames((int)(shown * 60f));
        Assert.Equal(1f, group.LocalScale.X, 2);
        host.RunFrames(17);   // the 0.25 s shrink
        Assert.Equal(0f, group.LocalScale.X, 3);
    }

    /// <summary>
    /// Twenty toggles, one frame apart, interrupt one another while the previous bubble is still
    /// up. Across them both bad texts and more than one place must turn up.
    /// </summary>
    [Fact]
    public void A_second_toggle_replaces_text_and_place_at_once_and_rising_bubbles_move_up()
    {
        var (host, bubble) = Make(rising: true);
        using var _ = host;
        var seen = new HashSet<string>();
        var places = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            bubble.Toggle(false, 1f);
            seen.Add(bubble.text!.Value);
            places.Add(bubble.group!.Position.X);
            host.Step(Frame);
        }
        Assert.Equal(2, seen.Count);
        Assert.True(places.Count > 1);
        // Taken just after the last toggle and one step; 30 more frames stay within its 1 s.
        // Screen Y grows downwards, so rising means a smaller Y.
        float y = bubble.group!.Position.Y;
        host.RunFrames(30);
        Assert.True(bubble.group.Position.Y < y, "it rises up the screen");
    }

    /// <summary>
    /// The component holds the key rather than a translated text, so changing the language needs no
    /// new setup: the next toggle looks the key up again.
    /// </summary>
    [Fact]
    public void The_next_bubble_after_a_change_of_language_speaks_the_new_one()
    {
        var (host, bubble) = Make();
        using var _ = host;
        var strings = new GameStrings(new[]
        {
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>("en", new Dictionary<string, string> { ["feedback.perfect"] = "PERFECT!" }),
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>("fr", new Dictionary<string, string> { ["feedback.perfect"] = "PARFAIT !" }),
        });
        bubble.strings = strings;
        bubble.goodMoveTexts = new[] { "feedback.perfect" };
        bubble.Toggle(goodMove: true, 1f);
        Assert.Equal("PERFECT!", bubble.text!.Value);
        strings.SetLanguage("fr");
        bubble.Toggle(goodMove: true, 1f);
        Assert.Equal("PARFAIT !", bubble.text.Value);
    }
}
