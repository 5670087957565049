using ReturnFire.Content.Audio;
using ReturnFire.Content.Characters;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Pooling;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Players;
using ReturnFire.Game.Services;
using ReturnFire.Game.UI;
using ReturnFire.Content.Looks;

namespace ReturnFire.Content.Scene;

/// <summary>
/// The game scene's set-up: lights, managers, pools, the player, the cameras, the screens, and the
/// wiring of the game states to the operations they call, in the order the game's flow needs:
/// in the menu the level is loaded and the player initialised and spawned; entering play starts the
/// level, the player, the progress bar and the win screen's record of the level; at the win the
/// level finishes and the level number moves on; the win screen's next button closes the curtain,
/// goes back to the menu behind it (which loads the next level) and opens it again.
/// </summary>
public sealed class GameScene
{
    public const string SceneName = "Game";

    private readonly GameAssets assets;

    public GameScene(GameAssets assets) => this.assets = assets;

    /// <summary>The game's scene set-up from the content: the catalogue with its levels and enemies.</summary>
    public static GameScene FromContent(ContentLibrary content)
    {
        var assets = new GameAssets();
        var enemies = new EnemyFactory(assets);
        assets.LevelsBank = content.CreateLevelsBank(enemies);
        assets.Feedback = content.Feedback;
        assets.Strings = content.Strings;
        return new GameScene(assets) { Enemies = enemies };
    }

    /// <summary>What makes the groups' enemies of the levels' templates; null for a scene made from assets alone.</summary>
    public IEnemyFactory? Enemies { get; private init; }

    public GameAssets Assets => assets;

    // Filled by Build, for the program and the bot.
    public LevelLoader? Loader { get; private set; }
    public LevelChange? LevelChange { get; private set; }
    public Kob_Player? Player { get; private set; }
    public GameStateMachine? Flow { get; private set; }
    public GameScreens? Screens { get; private set; }
    public EventsBuffer? Events { get; private set; }
    public AdsManager? Ads { get; private set; }

    /// <summary>The developers' keys (<see cref="DebugKeys"/>, and Space making the hand beckon); a
    /// player's build leaves them off. Read when the scene is built.</summary>
    public bool DebugKeysEnabled { get; set; }

    /// <summary>When set, the autoplay bot plays through this input.</summary>
    public ScriptedInput? BotInput { get; set; }

    /// <summary>Registers the game scene (index 0) and the playground (index 1) with the host.</summary>
    public void Register(EngineHost host)
    {
        host.Scenes.Register(SceneName, Build);
        host.Scenes.Register(PlaygroundScene.SceneName, PlaygroundScene.Build);
    }

    public void Build(Engine.Scene scene)
    {
        var host = scene.Host;
        // A whole game's autoplay runs at most 14 routines at once (a blast breaking a row of
        // props); made now, the busiest moment does not make its own.
        host.Routines.Reserve(32);
        GameLayers.ApplyCollisionMatrix(host.Physics);
        BuildLight(host);

        var managers = scene.CreateObject("Game");
        // The game starts in the menu once the opening curtain has the first level built (below).
        var machine = managers.AddComponent(new GameStateMachine());
        var states = assets.States;
        machine.AllowTransition(states.menuState, states.inGameState!);
        machine.AllowTransition(states.inGameState, states.winState!);
        machine.AllowTransition(states.inGameState, states.failState!);
        machine.AllowTransition(states.winState, states.menuState!);
        machine.AllowTransition(states.failState, states.menuState!);
        managers.AddComponent(new StateTransitionManager { stateMachineManager = machine, statesBank = states });
        managers.AddComponent(new SettingsManager { settingsData = assets.Settings });
        managers.AddComponent(new MyTimeManager());
        assets.LevelsBank.store = host.Storage;
        BuildSound(host, managers);
        var levels = scene.CreateObject("Levels");
        var loader = levels.AddComponent(new LevelLoader { levelsBank = assets.LevelsBank });

        BuildPools(host);
        var player = PlayerRig.Build(host, assets);
        var camSetter = BuildCameras(host, player);
        BuildTrail(host);
        // The win screen's success impulse goes through the game's gated handler.
        if (!HapticHandler.HasInstance)
            managers.AddComponent(new HapticHandler());
        var settings = managers.AddComponent(new PlayerSettings());
        var language = managers.AddComponent(new LanguageSetting { strings = assets.Strings });
        var screens = GameScreens.Build(host, assets, settings);
        screens.Settings.language = language;
        screens.Curtain.stateMachine = machine;
        // The level being played is the loader's: the player and the screens that count it ask it.
        player.levelSource = loader;
        screens.ProgressBar.levelSource = loader;
        screens.Ending.levelSource = loader;
        FeedbackScene.Build(host, managers, assets);
        var (events, ads) = BuildServices(host, managers);

        LevelChange = Wire(machine, loader, player, camSetter, screens, events);
        // The first level is built behind the opening curtain a slice a frame, as every later one
        // is behind the curtain that closes over its predecessor; the menu opens on it once built.
        screens.Curtain.onAwakeCovered = loader.PrepareLevel;
        screens.Curtain.stateOnAwake = states.menuState;
        machine.AllowTransition(states.inGameState, states.menuState!);
        screens.StrokeGuide.player = player;
        managers.AddComponent(new FirstLevelTutorial { player = player, guide = screens.StrokeGuide, onSlapped = assets.OnSlapped, strings = assets.Strings });

        // One scene switcher for the whole run: it survives loads, so it is made only once.
        var switcher = host.FindObjectOfType<SceneSwitcher>(Inactive.Include)
            ?? host.CreateObject("SceneSwitcher").AddComponent(new SceneSwitcher());
        if (DebugKeysEnabled)
            managers.AddComponent(new DebugKeys { pause = screens.Pause, loader = loader, player = player, menu = screens.Menu, progression = screens.Progression, switcher = switcher });
        player.spaceBeckons = DebugKeysEnabled;
        screens.Pause.frozenWhilePaused.Add(player);
        // The bot stays awake through a pause: it is the one who presses resume.
        if (BotInput is not null)
            managers.AddComponent(new AutoplayBot { input = BotInput, screens = screens, player = player, adverts = host.GetSystem<MediationSystem>(), guide = screens.StrokeGuide });
        Loader = loader;
        Player = player;
        Flow = machine;
        Screens = screens;
        Events = events;
        Ads = ads;
    }

    /// <summary>
    /// The analytics buffer and the ads manager, made once for the whole run (they survive loads);
    /// the pre-ad screen belongs to the scene. Adverts are off when the SDK's fill says so.
    /// </summary>
    private (EventsBuffer, AdsManager) BuildServices(EngineHost host, GameObject managers)
    {
        var events = host.FindObjectOfType<EventsBuffer>(Inactive.Include)
            ?? host.CreateObject("EventsBuffer", managers.Transform).AddComponent(new EventsBuffer { levelsBank = assets.LevelsBank });
        var ads = host.FindObjectOfType<AdsManager>(Inactive.Include)
            ?? host.CreateObject("AdsManager").AddComponent(new AdsManager
            {
                banner = true,
                noAds = host.GetSystem<MediationSystem>().Fill == AdFill.Off,
            });
        managers.AddComponent(new WinAdverts());
        managers.AddComponent(new HouseAdWords { strings = assets.Strings });

        // Above every screen and the curtain: it stands between a press and the advert.
        var adsCanvas = ScreenKit.NewCanvas(host, "AdsScreen", 800);
        ScreenKit.Dim(adsCanvas, 0.85f);
        var coming = ScreenKit.Label(adsCanvas, "AdText", new Vec2(0.5f), Vec2.Zero, new Vec2(1000f, 130f), "", 80f, ScreenKit.Gold, ScreenKit.Ink);
        ScreenKit.Localize(coming, assets.Strings, HouseAdWords.ComingKey);
        adsCanvas.GameObject.AddComponent(new AdsScreen { delay = 0.1f });
        return (events, ads);
    }

    /// <summary>The sound board with the synthesised sounds and the music; haptics play as thumps
    /// through the same audio unless the program gave them another output.</summary>
    private static void BuildSound(EngineHost host, GameObject managers)
    {
        var audio = host.GetSystem<AudioSystem>();
        var board = new SoundBoard();
        GameSounds.Fill(board, audio);
        managers.AddComponent(board);
        var haptics = host.GetSystem<HapticsSystem>();
        haptics.Output ??= new AudioHapticsOutput(audio);
    }

    private static void BuildLight(EngineHost host)
    {
        var settings = host.GetSystem<RenderSystem>().Settings;
        settings.shadowDistance = 30f;
        settings.fogStart = 35f;
        settings.fogEnd = 120f;
        var sun = host.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(48f, -30f, 0f);
        sun.AddComponent(new Light { shadowStrength = 0.8f });
    }

    private void BuildPools(EngineHost host)
    {
        var pools = host.CreateObject("Pools");
        Pool(host, pools.Transform, "Bullets", Projectiles.Bullet(assets), assets.BulletPool, 48, 128);
        Pool(host, pools.Transform, "Rockets", Projectiles.Rocket(assets), assets.RocketPool, 12, 32);
        Pool(host, pools.Transform, "CatchFlashes", Effects.OneShot("CatchFlash", Effects.CatchFlash, 0.5f), assets.ForceFieldFxPool, 16, 48);
        Pool(host, pools.Transform, "HitSparks", Effects.OneShot("HitSparks", Effects.HitSparks, 0.6f), assets.HitFxPool, 16, 48);
        Pool(host, pools.Transform, "Explosions", Effects.OneShot("Explosion", Effects.Explosion, 1f, pulseVignette: true), assets.ExplosionFxPool, 6, 16);
    }

    /// <summary>A pool that reuses its oldest copy once it holds <paramref name="max"/>: projectiles that
    /// miss the hand or end switched off are never handed back by the game, so the pool takes them back.</summary>
    private static void Pool(EngineHost host, Transform parent, string name, Template template, ObjectPoolRef reference, int capacity, int max)
    {
        var go = host.CreateObject(name, parent);
        go.AddComponent(new ObjectPool { template = template, initialCapacity = capacity, growBy = 8, maxSize = max, overflow = PoolOverflow.Grow });
        go.AddComponent(new ObjectPoolRefSetter { objectPoolRef = reference });
    }

    private static VirtualCamSetter BuildCameras(EngineHost host, Kob_Player player)
    {
        var main = host.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent(new Camera { fieldOfView = 62f, nearClipPlane = 0.05f, farClipPlane = 200f });
        main.AddComponent(new CameraBrain { defaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.8f) });
        main.AddComponent(new CameraImpulseListener());

        // The state-driven camera: children 0 (menu overview), 1 (spare close view), 2 (the game camera).
        var rig = host.CreateObject("CameraRig");
        var stateDriven = rig.AddComponent(new StateDrivenCamera { priority = 20 });
        var menuCam = VCam(host, rig.Transform, "MenuCam", player.camPoint!, new Vec3(0f, 0.35f, -0.9f), 0.6f, 58f);
        VCam(host, rig.Transform, "CloseCam", player.camPoint!, new Vec3(0.6f, 0.2f, -1.6f), 0.3f, 60f);
        var gameCam = VCam(host, rig.Transform, "GameCam", player.camPoint!, Vec3.Zero, 0f, 62f);
        player.gameCam = gameCam;
        gameCam.GameObject.AddComponent(new CamFovController());
        gameCam.Body.angularDamping = 0f;
        stateDriven.instructions.Add(new CameraStateInstruction("Menu", menuCam));
        stateDriven.instructions.Add(new CameraStateInstruction("Game", gameCam));
        var animator = rig.AddComponent(new Animator { Controller = CameraController() });
        stateDriven.stateSource = rig.AddComponent(new AnimatorCameraState { animator = animator });
        var setter = rig.AddComponent(new VirtualCamSetter());

        // The focus camera (and its instant cut), and the mixing camera: there for the flow to call on.
        var focus = host.CreateObject("FocusCam");
        var focusCam = focus.AddComponent(new VirtualCamera { priority = 5, lens = new LensSettings(40f) });
        focusCam.Body.followOffset = new Vec3(0f, 0.2f, -1.5f);
        focus.AddComponent(new CamPointFocus());
        focus.AddComponent(new Kob_SlapStepCam());

        var mix = host.CreateObject("MixCam");
        var mixing = mix.AddComponent(new MixingCamera { priority = 1 });
        VCam(host, mix.Transform, "MixA", player.camPoint!, Vec3.Zero, 0f, 62f);
        VCam(host, mix.Transform, "MixB", player.camPoint!, new Vec3(0f, 2f, -3f), 0.5f, 58f);
        mix.AddComponent(new MixingCameraController { cmMixCam = mixing, changeDuration = 0.6f });
        return setter;
    }

    private static VirtualCamera VCam(EngineHost host, Transform parent, string name, Transform follow, Vec3 offset, float damping, float fov)
    {
        var go = host.CreateObject(name, parent);
        var cam = go.AddComponent(new VirtualCamera { follow = follow, lens = new LensSettings(fov, 0.05f, 200f) });
        cam.Body.followOffset = offset;
        cam.Body.xDamping = damping;
        cam.Body.yDamping = damping;
        cam.Body.zDamping = damping;
        return cam;
    }

    /// <summary>The camera rig's controller: "Menu" until the bool "InGame" is set, then "Game".</summary>
    private static AnimatorController CameraController()
    {
        var c = new AnimatorController("CameraStates");
        c.AddBool("InGame");
        var menu = c.AddState(null, "Menu");
        var game = c.AddState(null, "Game");
        c.DefaultState = menu;
        menu.AddTransition(game, 0f).When("InGame");
        game.AddTransition(menu, 0f).WhenNot("InGame");
        return c;
    }

    /// <summary>The finger's trail: its head and its line share the camera as parent, so local points stay on screen.</summary>
    private static void BuildTrail(EngineHost host)
    {
        var camera = host.FindWithTag(Camera.MainCameraTag)!.Transform;
        var trail = host.CreateObject("SwipeTrail", camera);
        var head = host.CreateObject("TrailHead", camera);
        var line = trail.AddComponent(new LineRenderer { useWorldSpace = false, startWidth = 0.012f, endWidth = 0.004f, shadowCasting = ShadowCasting.Off });
        line.SharedMaterial = Art.SwipeLine;
        var recorder = trail.AddComponent(new TrailRenderer_Local { objToFollow = head.Transform, distIncrement = 0.004f, limitTrailLength = true, maxPositions = 40 });
        trail.AddComponent(new MouseTrailController { trailRendererLocal = recorder, objectToMove = head.Transform, distFromCam = 0.5f });
    }

    private LevelChange Wire(GameStateMachine machine, LevelLoader loader, Kob_Player player, VirtualCamSetter camSetter, GameScreens screens, EventsBuffer events)
    {
        var states = assets.States;
        var menu = screens.Menu;
        var inGame = screens.InGame;
        var ending = screens.Ending;
        var curtain = screens.Curtain;
        var pause = screens.Pause;
        var adverts = machine.GameObject.GetComponent<WinAdverts>()!;
        var steps = new GameFlowSteps(machine, states, assets.LevelsBank, loader, camSetter, events, menu, curtain);
        var change = machine.GameObject.AddComponent(new LevelChange
        {
            loader = loader,
            curtain = curtain,
            stateMachine = machine,
            statesBank = states,
            interstitial = adverts,
            shotPools = { assets.BulletPool, assets.RocketPool },
        });
        change.onRestarting += player.DropHeldBullets;
        loader.onLevelLoaded += steps.OnLevelLoaded;

        var onMenu = machine.Listeners(states.menuState!).OnEnter;
        onMenu.AddListener(ending.Close);
        onMenu.AddListener(inGame.Close);
        onMenu.AddListener(change.LoadLevel);
        onMenu.AddListener(player.Init);
        onMenu.AddListener(player.Spawn);
        onMenu.AddListener(steps.CameraToMenu);
        onMenu.AddListener(menu.Open);
        onMenu.AddListener(screens.Progression.MenuUpdateDisplay);

        var onPlay = machine.Listeners(states.inGameState!).OnEnter;
        onPlay.AddListener(menu.Close);
        onPlay.AddListener(steps.StartCurrentLevel);
        onPlay.AddListener(player.StartLevel);
        onPlay.AddListener(steps.CameraToGame);
        onPlay.AddListener(screens.ProgressBar.LevelStart);
        onPlay.AddListener(ending.SaveLevelInstance);
        onPlay.AddListener(inGame.Open);
        onPlay.AddListener(steps.CountLevelStarted);
        onPlay.AddListener(events.TrackLevelStart);

        var onWin = machine.Listeners(states.winState!).OnEnter;
        onWin.AddListener(inGame.Close);
        onWin.AddListener(ending.OpenWin);
        onWin.AddListener(steps.TrackLevelWon);
        onWin.AddListener(steps.FinishCurrentLevel);
        onWin.AddListener(change.MoveOnAfterWin);
        onWin.AddListener(machine.Host.GetSystem<PlayCounters>().CountLevelWon);

        var onFail = machine.Listeners(states.failState!).OnEnter;
        onFail.AddListener(inGame.Close);
        onFail.AddListener(player.StopPlaying);
        onFail.AddListener(ending.OpenFail);
        onFail.AddListener(steps.TrackLevelFailed);
        onFail.AddListener(steps.FinishCurrentLevel);

        // Every curtain of the flow ends on a level load: the level is built while the curtain
        // closes (and, if need be, a few frames more under it), so that the load only places it,
        // and its meshes and textures are on the graphics card before it first shows.
        curtain.holdCovered = change.IsLevelUnready;

        screens.PlayButton.onClickEvent.AddListener(steps.Play);
        screens.WinExtras.GameObject.AddComponent(new TripleMoneyOffer { ending = ending, adverts = adverts, button = screens.TripleMoneyButton });
        screens.onNextPressed.AddListener(change.Next);
        screens.NextButton.onClickEvent.AddListener(screens.onNextPressed.Raise);
        screens.RetryButton.onClickEvent.AddListener(change.Retry);

        pause.settingsPanel = screens.Settings;
        pause.canPause = steps.CanPause;
        pause.canRestart = steps.CanRestart;
        pause.onRestart.AddListener(change.RestartLevel);
        screens.PauseButton.onDownEvent.AddListener(pause.Pause);
        screens.ResumeButton.onClickEvent.AddListener(pause.Resume);
        screens.SettingsButton.onClickEvent.AddListener(pause.OpenSettings);
        screens.SettingsBackButton.onClickEvent.AddListener(pause.CloseSettings);
        screens.RestartHold.onConfirmed.AddListener(pause.Restart);
        screens.QuitHold.onConfirmed.AddListener(pause.Quit);
        return change;
    }
}
