using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Levels;

/// <summary>
/// The enemies as plain figures where they stand, coloured by weapon (blue pistols, red rockets):
/// for views of a level's layout, where a game character's puppet would take its pose from physics
/// that never runs there (the editor, the level demo).
/// </summary>
public sealed class EnemyStandees : IEnemyFactory
{
    private static readonly Mesh body = Primitives.Capsule(0.38f, 1.25f, 10, 3, "Standee Body").MarkReadOnly();
    private static readonly Mesh head = Primitives.Sphere(0.27f, 10, 7, "Standee Head").MarkReadOnly();
    private static readonly Material pistol = Material.Lit(new Color(0.25f, 0.45f, 0.95f), "Standee Pistol");
    private static readonly Material rockets = Material.Lit(new Color(0.95f, 0.32f, 0.28f), "Standee Rockets");
    private static readonly Material skin = Material.Lit(new Color(1f, 0.82f, 0.68f), "Standee Skin");

    public GameObject CreateEnemy(EnemyEntry entry, Transform group)
    {
        var host = group.GameObject.Host;
        var root = host.CreateObject("Standee", group);
        var b = host.CreateObject("Body", root.Transform);
        b.Transform.LocalPosition = new Vec3(0f, 0.63f, 0f);
        b.AddComponent(new MeshRenderer { Mesh = body }).SharedMaterial = entry.Weapon == WeaponKind.RocketLauncher ? rockets : pistol;
        var h = host.CreateObject("Head", root.Transform);
        h.Transform.LocalPosition = new Vec3(0f, 1.5f, 0f);
        h.AddComponent(new MeshRenderer { Mesh = head }).SharedMaterial = skin;
        return root;
    }
}
