/*
 * Searches the live object trees for tags and component types, walking them afresh on each call
 * with no index or cache, so the cost grows with the number of objects. Public methods query the
 * active scene first and the kept scene second; private helpers go through a scene's roots in list
 * order and then down each tree. Objects in another scene, such as the staging scene of a
 * preparation, are not found.
 */
namespace ReturnFire.Engine;

public sealed partial class EngineHost
{
    /// <summary>The first active object with this tag, in hierarchy order (active scene, then kept objects).</summary>
    public GameObject? FindWithTag(string tag)
    {
        var found = FindWithTag(Scenes.ActiveScene, tag);
        // The kept scene is walked only when the active scene has no match.
        return found ?? FindWithTag(Scenes.KeptScene, tag);
    }

    /// <summary>Appends every active object with this tag, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        // The list is not cleared first, so a caller that reuses one must empty it.
        CollectWithTag(Scenes.ActiveScene, tag, results);
        CollectWithTag(Scenes.KeptScene, tag, results);
    }

    /// <summary>The first T in hierarchy order over the loaded scenes.</summary>
    public T? FindObjectOfType<T>(Inactive inactive = Inactive.Exclude) where T : class
    {
        var found = FindInScene<T>(Scenes.ActiveScene, inactive);
        return found ?? FindInScene<T>(Scenes.KeptScene, inactive);
    }

    /// <summary>Appends every T over the loaded scenes, in hierarchy order.</summary>
    public void FindObjectsOfType<T>(List<T> results, Inactive inactive = Inactive.Exclude) where T : class
    {
        CollectInScene(Scenes.ActiveScene, results, inactive);
        CollectInScene(Scenes.KeptScene, results, inactive);
    }

    private static GameObject? FindWithTag(Scene scene, string tag)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindWithTag(roots[i], tag);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static GameObject? FindWithTag(GameObject go, string tag)
    {
        // An inactive object ends the walk of its whole branch, so nothing below it is tested.
        if (!go.IsActiveForQueries)
            return null;
        if (go.CompareTag(tag))
            return go;
        // Depth comes before breadth: a tagged grandchild of the first root is returned ahead of a
        // tagged second root.
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindWithTag(children[i].GameObject, tag);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CollectWithTag(Scene scene, string tag, List<GameObject> results)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
            CollectWithTag(roots[i], tag, results);
    }

    private static void CollectWithTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.IsActiveForQueries)
            return;
        if (go.CompareTag(tag))
            results.Add(go);
        // A match does not stop the descent: a tagged parent with two active tagged children adds
        // three entries, parent first.
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            CollectWithTag(children[i].GameObject, tag, results);
    }

    private static T? FindInScene<T>(Scene scene, Inactive inactive) where T : class
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            // Activity is not checked here; the inactive argument leaves that choice to the
            // component search under each root.
            var found = roots[i].GetComponentInChildren<T>(inactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CollectInScene<T>(Scene scene, List<T> results, Inactive inactive) where T : class
    {
        var roots = scene.roots;
        // Each root appends to the same list, which keeps the results in root order.
        for (int i = 0; i < roots.Count; i++)
            roots[i].GetComponentsInChildren(results, inactive);
    }
}
