/*
 * Checks how switching objects off affects the tree: which components a search returns, what
 * counts as active, and when components are told. Most tests use one small tree with a Marker on
 * each object and two objects switched off. Searches leave out inactive objects unless
 * Inactive.Include is passed, and an object is inactive when any object above it is off.
 */
using ReturnFire.Engine;

namespace ReturnFire.Engine.Tests.Core;

public class HierarchyTests
{
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// root
    ///   a        (off)
    ///     a1
    ///   b
    ///     b1     (off)
    ///     b2
    ///   c
    /// </summary>
    private static GameObject Build(EngineHost host)
    {
        var root = host.CreateObject("root");
        var a = host.CreateObject("a", root.Transform);
        host.CreateObject("a1", a.Transform);
        var b = host.CreateObject("b", root.Transform);
        var b1 = host.CreateObject("b1", b.Transform);
        host.CreateObject("b2", b.Transform);
        host.CreateObject("c", root.Transform);
        // Markers go on before anything is switched off, since the search for transforms would
        // skip inactive objects. Distinct keeps root at one marker even if the search returns it
        // as well.
        foreach (var go in new[] { root }.Concat(root.GetComponentsInChildren<Transform>().Select(t => t.GameObject)).Distinct())
            go.AddComponent(new Marker());
        a.SetActive(false);
        b1.SetActive(false);
        return root;
    }

    /// <summary>
    /// Switching off a also hides a1, whose own switch is still on, while b1 drops out alone and
    /// its sibling b2 stays.
    /// </summary>
    [Theory]
    [InlineData(Inactive.Exclude, "root,b,b2,c")]
    [InlineData(Inactive.Include, "root,a,a1,b,b1,b2,c")]
    public void Children_are_listed_depth_first_parent_before_children(Inactive inactive, string expected)
    {
        using var host = new EngineHost();
        var root = Build(host);
        var found = root.GetComponentsInChildren<Marker>(inactive).Select(m => m.Name);
        Assert.Equal(expected, string.Join(",", found));
    }

    [Fact]
    public void Active_in_hierarchy_follows_parents_and_lookups_respect_it()
    {
        using var host = new EngineHost();
        var root = Build(host);
        // A path lookup reaches a1 although its parent is off, which is what lets the test get
        // hold of it.
        var a1 = root.Transform.Find("a/a1")!.GameObject;
        Assert.True(a1.ActiveSelf);
        Assert.False(a1.ActiveInHierarchy);
        // Switched-off objects on the way up are skipped unless asked for.
        Assert.Equal("root", a1.GetComponentInParent<Marker>()!.Name);
        Assert.Equal("a1", a1.GetComponentInParent<Marker>(Inactive.Include)!.Name);

        root.Transform.Find("a")!.GameObject.SetActive(true);
        Assert.True(a1.ActiveInHierarchy);
        // Root's own marker is hidden as well, so the search that starts at root finds nothing.
        root.SetActive(false);
        Assert.False(a1.ActiveInHierarchy);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(Inactive.Include));
    }

    [Fact]
    public void Find_by_tag_and_type_skips_switched_off_objects()
    {
        using var host = new EngineHost();
        var root = Build(host);
        // Both b1 and c carry the tag, and b1 comes earlier in the tree, so getting c shows that
        // b1 was skipped for being off and not for its place.
        root.Transform.Find("b/b1")!.GameObject.Tag = "Player";
        root.Transform.Find("c")!.GameObject.Tag = "Player";
        Assert.Equal("c", host.FindWithTag("Player")!.Name);
        var all = new List<GameObject>();
        host.FindAllWithTag("Player", all);
        Assert.Single(all);

        var markers = new List<Marker>();
        host.FindObjectsOfType(markers, Inactive.Include);
        Assert.Equal(7, markers.Count);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables_and_back_enables()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var off = host.CreateObject("off");
        off.SetActive(false);
        var rec = host.CreateObject("r").AddComponent(new Recorder { log = log });
        // Drops the Create and Enable entries logged when the component was added, so that only
        // the effects of reparenting remain.
        log.Clear();

        // Disable and Enable run inside SetParent, as no frame is stepped here. The component's
        // own Enabled switch is not touched; only its parents' state changes.
        rec.Transform.SetParent(off.Transform);
        Assert.False(rec.IsActiveAndEnabled);
        rec.Transform.SetParent(null);
        Assert.True(rec.IsActiveAndEnabled);
        Assert.Equal(new[] { "r:Disable", "r:Enable" }, log);
    }
}
