namespace ReturnFire.Engine.Rendering;

/// <summary>Whether a renderer's geometry throws shadows.</summary>
public enum ShadowCasting
{
    Off,
    On,

    /// <summary>Throws a shadow but is not drawn itself.</summary>
    ShadowsOnly,
}

/// <summary>
/// Base of everything drawn with materials. Each material slot holds a shared material until an
/// instance is asked for: <see cref="Material"/> and <see cref="Materials"/> then give this
/// renderer its own copies, once, so changing them leaves other renderers alone.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] slots = [null];
    private bool[] ownsSlot = [false];
    internal int listIndex = -1;

    public ShadowCasting shadowCasting = ShadowCasting.On;
    public bool receiveShadows = true;

    /// <summary>Among transparent things, a larger order draws later (on top); distance decides ties.</summary>
    public int sortingOrder;

    /// <summary>Number of material slots (at least 1).</summary>
    public int MaterialCount => slots.Length;

    /// <summary>The material of slot 0 as shared with others (the renderer's default when none was set).</summary>
    public Material SharedMaterial
    {
        get => GetSharedMaterial(0);
        set => SetSharedMaterial(0, value);
    }

    /// <summary>This renderer's own material of slot 0, copied from the shared one on first use.</summary>
    public Material Material
    {
        get => GetMaterial(0);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            slots[0] = value;
            ownsSlot[0] = true;
        }
    }

    /// <summary>A new array of the shared materials (per-frame code should use <see cref="GetSharedMaterial"/>).</summary>
    public Material[] SharedMaterials
    {
        get
        {
            var result = new Material[slots.Length];
            for (int i = 0; i < slots.Length; i++)
                result[i] = GetSharedMaterial(i);
            return result;
        }
        set => Assign(value, owned: false);
    }

    /// <summary>
    /// A new array of this renderer's own materials, copying each shared one on first use; setting it
    /// makes the given materials this renderer's own. Each get allocates the array.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[slots.Length];
            for (int i = 0; i < slots.Length; i++)
                result[i] = GetMaterial(i);
            return result;
        }
        set => Assign(value, owned: true);
    }

    public Material GetSharedMaterial(int slot) => slots[CheckSlot(slot)] ?? DefaultMaterial;

    public void SetSharedMaterial(int slot, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        slots[CheckSlot(slot)] = material;
        ownsSlot[slot] = false;
    }

    /// <summary>This renderer's own material of <paramref name="slot"/>, copied from the shared one on first use.</summary>
    public Material GetMaterial(int slot)
    {
        CheckSlot(slot);
        if (!ownsSlot[slot])
        {
            var shared = slots[slot] ?? DefaultMaterial;
            slots[slot] = new Material(shared) { Name = shared.Name + " (Instance)" };
            ownsSlot[slot] = true;
        }
        return slots[slot]!;
    }

    /// <summary>The material a slot without one draws with.</summary>
    protected abstract Material DefaultMaterial { get; }

    /// <summary>World-space box around what this renderer draws, for culling and sorting.</summary>
    public abstract Bounds Bounds { get; }

    internal RenderSystem RenderSystem => Host.GetSystem<RenderSystem>();

    protected sealed override void OnEnable() => RenderSystem.Register(this);

    protected sealed override void OnDisable() => RenderSystem.Unregister(this);

    private void Assign(Material[] materials, bool owned)
    {
        ArgumentNullException.ThrowIfNull(materials);
        if (materials.Length == 0)
            throw new ArgumentException($"{this}: a renderer needs at least one material.", nameof(materials));
        var s = new Material?[materials.Length];
        var o = new bool[materials.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            s[i] = materials[i] ?? throw new ArgumentException($"{this}: material {i} is null.", nameof(materials));
            o[i] = owned;
        }
        slots = s;
        ownsSlot = o;
    }

    private int CheckSlot(int slot)
    {
        if ((uint)slot >= (uint)slots.Length)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, $"{this} has {slots.Length} material slot(s).");
        return slot;
    }
}
