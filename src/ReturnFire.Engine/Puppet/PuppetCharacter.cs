using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Puppet;

/// <summary>
/// The usual assembly of a puppet character, made by <see cref="Create"/>: a root object carrying the
/// <see cref="PhysicsPuppet"/> and its <see cref="PuppetBalance"/>, with two rigs under it, the animated
/// "Target" (with an <see cref="Animator"/> on the humanoid controller) and the visible "Model".
/// </summary>
public sealed class PuppetCharacter
{
    private PuppetCharacter(GameObject root, HumanoidRig target, HumanoidRig model, Animator animator, PhysicsPuppet puppet, PuppetBalance balance)
    {
        Root = root;
        Target = target;
        Model = model;
        Animator = animator;
        Puppet = puppet;
        Balance = balance;
    }

    public GameObject Root { get; }
    public HumanoidRig Target { get; }
    public HumanoidRig Model { get; }
    public Animator Animator { get; }
    public PhysicsPuppet Puppet { get; }
    public PuppetBalance Balance { get; }

    /// <summary>
    /// Builds a character named <paramref name="name"/> standing at <paramref name="position"/> facing
    /// <paramref name="rotation"/> (under <paramref name="parent"/> when given, in its space).
    /// <paramref name="configure"/> may set the puppet's fields before it builds its bodies.
    /// </summary>
    public static PuppetCharacter Create(EngineHost host, string name, Vec3 position, Quat rotation,
        HumanoidProportions? proportions = null, Transform? parent = null, Action<PhysicsPuppet>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var p = proportions ?? HumanoidProportions.Average;
        var root = host.CreateObject(name, parent);
        root.Transform.SetLocalPositionAndRotation(position, rotation);
        var target = HumanoidRig.Create(host, "Target", root.Transform, p);
        var model = HumanoidRig.Create(host, "Model", root.Transform, p);
        var animator = target.GameObject.AddComponent(new Animator { Controller = HumanoidAnimations.CreateController(p) });
        // The first pose is the animated one, so the bodies are built standing in it.
        animator.Update(0f);
        var puppetComponent = new PhysicsPuppet { target = target, model = model };
        configure?.Invoke(puppetComponent);
        var puppet = root.AddComponent(puppetComponent);
        var balance = root.AddComponent(new PuppetBalance { puppet = puppet, animator = animator });
        return new PuppetCharacter(root, target, model, animator, puppet, balance);
    }
}
