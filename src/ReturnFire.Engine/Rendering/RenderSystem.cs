namespace ReturnFire.Engine.Rendering;

/// <summary>
/// Keeps track of what can be drawn (cameras, the sun, mesh renderers, lines and trails, particle
/// systems, world texts), advances particles and trails after the late callbacks, and at the end
/// of each frame gathers a <see cref="RenderFrame"/> from the main camera for the backend. Without
/// a backend (headless) nothing is gathered unless asked (<see cref="BuildFrame"/>).
/// </summary>
public sealed partial class RenderSystem : EngineSystem
{
    private readonly Registry<Camera> cameras = new(static c => ref c.listIndex);
    private readonly Registry<Light> lights = new(static l => ref l.listIndex);
    private readonly Registry<MeshRenderer> meshes = new(static r => ref r.listIndex);
    private readonly Registry<RibbonRenderer> ribbons = new(static r => ref r.listIndex);
    private readonly Registry<ParticleSystem> particleSystems = new(static p => ref p.listIndex);
    private readonly Registry<WorldText> texts = new(static t => ref t.listIndex);
    private Material? defaultLit;
    private Material? defaultLine;
    private Material? defaultParticle;

    public RenderSystem() => Frame = new RenderFrame(Settings, Globals);

    /// <summary>After the camera brain, so trails and particles see the frame's final poses.</summary>
    public override int Order => 1000;

    public RenderSettings Settings { get; } = new();

    /// <summary>Shader values shared by every material (a material's own value wins).</summary>
    public ShaderGlobals Globals { get; } = new();

    /// <summary>Draws each frame; set by the program when it opens a window.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>The frame gathered last (by the frame's render step or <see cref="BuildFrame"/>).</summary>
    public RenderFrame Frame { get; }

    /// <summary>The material of mesh renderers that were given none: lit white.</summary>
    public Material DefaultLitMaterial => defaultLit ??= Material.Lit(Color.White, "Default Lit");

    /// <summary>The material of lines and trails that were given none: unlit, alpha-blended, vertex-coloured.</summary>
    public Material DefaultLineMaterial => defaultLine ??= Material.Unlit(Color.White, SurfaceType.Transparent, BlendMode.Alpha, "Default Line");

    /// <summary>The material of particle systems that were given none: a soft round sprite, alpha-blended.</summary>
    public Material DefaultParticleMaterial => defaultParticle ??= new Material(Shader.Unlit, "Default Particle")
    {
        Surface = SurfaceType.Transparent,
        MainTexture = Texture2D.SoftDot,
    };

    /// <summary>The first enabled camera tagged <see cref="Camera.MainCameraTag"/>, or null. Inside the
    /// creation calls of a scene, before any camera has had its enable call, the scene's tagged camera
    /// is looked up directly, so components can take it at creation.</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = cameras.Items;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].GameObject.CompareTag(Camera.MainCameraTag))
                    return list[i];
            }
            var tagged = Host.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
            return tagged is not null && tagged.Enabled && !tagged.IsDestroyed ? tagged : null;
        }
    }

    /// <summary>The enabled light that lights the scene (the first one enabled), or null.</summary>
    public Light? Sun => lights.Items.Count > 0 ? lights.Items[0] : null;

    public int MeshRendererCount => meshes.Items.Count;
    public int ParticleSystemCount => particleSystems.Items.Count;

    internal void Register(Camera c) => cameras.Add(c);
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Light l) => lights.Add(l);
    internal void Unregister(Light l) => lights.Remove(l);
    internal void Register(ParticleSystem p) => particleSystems.Add(p);
    internal void Unregister(ParticleSystem p) => particleSystems.Remove(p);
    internal void Register(WorldText t) => texts.Add(t);
    internal void Unregister(WorldText t) => texts.Remove(t);

    internal void Register(Renderer r)
    {
        if (r is MeshRenderer m)
            meshes.Add(m);
        else if (r is RibbonRenderer l)
            ribbons.Add(l);
    }

    internal void Unregister(Renderer r)
    {
        if (r is MeshRenderer m)
            meshes.Remove(m);
        else if (r is RibbonRenderer l)
            ribbons.Remove(l);
    }

    protected internal override void LateUpdate()
    {
        var systems = particleSystems.Items;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            ps.Simulate(ps.FrameDelta());
        }
        var lines = ribbons.Items;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i] is TrailRenderer trail)
                trail.Step();
        }
    }

    private long hiddenFrame = -1;

    /// <summary>
    /// The view is wholly covered in this frame (a full-screen curtain over a level change): the 3D
    /// scene is neither gathered nor drawn, and the backend gets a frame without a camera, over
    /// which the overlays still draw. For the frame that places a new level behind the curtain,
    /// whose first drawing of it would otherwise add to the placing; preloads go on as ever.
    /// </summary>
    public void HideSceneThisFrame() => hiddenFrame = Host.Time.FrameCount;

    /// <summary>Whether <see cref="HideSceneThisFrame"/> was called in this frame.</summary>
    public bool SceneHiddenThisFrame => hiddenFrame == Host.Time.FrameCount;

    protected internal override void Render()
    {
        var backend = Backend;
        HandOverPreloads(backend);
        backend?.Render(SceneHiddenThisFrame ? EmptyFrame() : BuildFrame());
    }

    /// <summary>Keeps a component list with O(1) removal; each item remembers its own slot.</summary>
    private sealed class Registry<T> where T : class
    {
        public delegate ref int SlotOf(T item);

        private readonly SlotOf slot;

        public Registry(SlotOf slot) => this.slot = slot;

        public List<T> Items { get; } = new();

        public void Add(T item)
        {
            ref int s = ref slot(item);
            if (s >= 0)
                return;
            s = Items.Count;
            Items.Add(item);
        }

        public void Remove(T item)
        {
            ref int s = ref slot(item);
            if (s < 0)
                return;
            int last = Items.Count - 1;
            var moved = Items[last];
            Items[s] = moved;
            slot(moved) = s;
            Items.RemoveAt(last);
            s = -1;
        }
    }
}
