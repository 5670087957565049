/*
 * Checks the JSON form of animation clips in both directions. One test reads a sample clip, writes
 * it, reads the result again and holds both clips to the same expectations, then plays the first
 * on a fixture to see its curves and events act. The other feeds in broken data and expects an
 * InvalidDataException whose message says where the fault lies and what it is.
 */
using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Tests.Animation;

public class ClipJsonTests
{
    /// <summary>
    /// A key is either [time, value] or [time, value, in tangent, out tangent], and "inf" stands
    /// for an infinite tangent, which JSON numbers can't express. An event carries at most one
    /// argument, under the key that gives its type.
    /// </summary>
    private const string Wave = """
        {
          "name": "Wave", "length": 1.2, "loop": true,
          "curves": [
            { "path": "Arm", "property": "RotationZ", "keys": [[0, 20], [0.6, 150, 1, -1], [1.2, 20]], "postWrap": "Loop" },
            { "path": "Arm/Hand", "property": "Active", "keys": [[0, 1, 0, "inf"], [0.5, 0]] }
          ],
          "events": [ { "time": 0.6, "function": "Hit", "float": 2 }, { "time": 1.0, "function": "Say", "string": "hi" } ]
        }
        """;

    [Fact]
    public void A_clip_read_from_data_plays_like_one_made_in_code_and_survives_a_round_trip()
    {
        var clip = ClipJson.Read(Wave);
        var again = ClipJson.Read(ClipJson.Write(clip));

        // Both clips go through the same checks, so a field that Write drops or Read misses fails
        // here.
        foreach (var c in new[] { clip, again })
        {
            Assert.Equal("Wave", c.Name);
            Assert.Equal(1.2f, c.Length);
            Assert.True(c.Loop);
            Assert.Equal(2, c.Curves.Count);
            var z = c.Curves[0];
            Assert.Equal(("Arm", ClipProperty.RotationZ, WrapMode.Loop), (z.Path, z.Property, z.Curve.PostWrap));
            Assert.Equal(150f, z.Curve.Evaluate(0.6f));
            // Key 1 is [0.6, 150, 1, -1]; the differing signs would reveal swapped tangents.
            Assert.Equal(-1f, z.Curve.Keys[1].OutTangent);
            Assert.Equal(1f, c.Curves[1].Curve.Evaluate(0.4f)); // a step: the infinite tangent survived
            Assert.Equal(new[] { ("Hit", EventArgument.Float), ("Say", EventArgument.String) },
                c.Events.Select(e => (e.FunctionName, e.Argument)).ToArray());
            Assert.Equal("hi", c.Events[1].StringValue);
        }

        using var f = new AnimationFixture();
        var log = f.Root.AddComponent<EventLog>();
        var player = f.Root.AddComponent(new ClipPlayer());
        player.AddClip(clip);
        // By 0.7 s the clip has passed "Hit" at 0.6 s but not "Say" at 1.0 s, and the Hand's
        // active curve has dropped to 0 at 0.5 s.
        f.RunSeconds(0.7f);
        Assert.Equal(new[] { "Hit:2" }, log.calls);
        Assert.False(f.Hand.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row holds one fault and a fragment of its message. Most fragments begin with the path
    /// to the field, indexed from 0 as in clip.curves[0].keys[1]. The rows without a curve "path"
    /// still get as far as the key checks, so leaving it out is not reported first.
    /// </summary>
    [Theory]
    [InlineData("""{"length": 1}""", "clip.name: is missing")]
    [InlineData("""{"name": "A", "length": 0}""", "must be a finite number of seconds above 0")]
    [InlineData("""{"name": "A", "length": 1, "curves": [{"path": "X", "property": "Spin", "keys": [[0, 1]]}]}""", "clip.curves[0].property: 'Spin' is not one of")]
    [InlineData("""{"name": "A", "length": 1, "curves": [{"property": "PositionX", "keys": [[0, 1, 2]]}]}""", "clip.curves[0].keys[0]: expected [time, value]")]
    [InlineData("""{"name": "A", "length": 1, "curves": [{"property": "PositionX", "keys": [[0, 1], [2, 1]]}]}""", "clip.curves[0].keys[1]: time 2 lies outside")]
    [InlineData("""{"name": "A", "length": 1, "curves": [{"property": "PositionX", "keys": [[0.5, 1], [0.5, 2]]}]}""", "keys[1]: two keys share this time")]
    [InlineData("""{"name": "A", "length": 1, "events": [{"time": 0.5, "function": "F", "int": 1, "float": 2}]}""", "clip.events[0]: an event takes at most one")]
    [InlineData("""{"name": "A", "length": 1, "events": [{"time": 3, "function": "F"}]}""", "clip.events[0].time: 3 lies outside")]
    [InlineData("""{"name": "A", "length": 1, "events": [{"time": 0.5, "function": "F", "int": 1.5}]}""", "clip.events[0].int: expected a whole number")]
    [InlineData("""[1, 2]""", "clip: expected an object")]
    [InlineData("""{"name": """, "clip: not valid JSON")]
    public void Bad_clip_data_names_the_field_and_the_problem(string json, string message)
    {
        // Assert.Throws accepts the exact type only, so text that isn't JSON at all must also
        // surface as InvalidDataException rather than as the parser's own exception.
        var e = Assert.Throws<InvalidDataException>(() => ClipJson.Read(json));
        Assert.Contains(message, e.Message);
    }
}
