using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Editor.Window;

/// <summary>
/// The enemies as plain figures where they stand, coloured by weapon: the editor shows the level's
/// layout, and a game character's puppet would take its pose from physics the editor never runs.
/// </summary>
internal sealed class EditorFigures : IEnemyFactory
{
    private static readonly Mesh body = Primitives.Capsule(0.38f, 1.25f, 10, 3, "Figure Body").MarkReadOnly();
    private static readonly Mesh head = Primitives.Sphere(0.27f, 10, 7, "Figure Head").MarkReadOnly();
    private static readonly Material pistol = Material.Lit(new Color(0.25f, 0.45f, 0.95f), "Figure Pistol");
    private static readonly Material rockets = Material.Lit(new Color(0.95f, 0.32f, 0.28f), "Figure Rockets");
    private static readonly Material skin = Material.Lit(new Color(1f, 0.82f, 0.68f), "Figure Skin");

    public GameObject CreateEnemy(EnemyEntry entry, Transform group)
    {
        var host = group.GameObject.Host;
        var root = host.CreateObject("Figure", group);
        var b = host.CreateObject("Body", root.Transform);
        b.Transform.LocalPosition = new Vec3(0f, 0.63f, 0f);
        b.AddComponent(new MeshRenderer { Mesh = body }).SharedMaterial = entry.Weapon == WeaponKind.RocketLauncher ? rockets : pistol;
        var h = host.CreateObject("Head", root.Transform);
        h.Transform.LocalPosition = new Vec3(0f, 1.5f, 0f);
        h.AddComponent(new MeshRenderer { Mesh = head }).SharedMaterial = skin;
        return root;
    }
}
