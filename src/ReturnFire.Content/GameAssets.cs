using ReturnFire.Content.Levels;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;

namespace ReturnFire.Content;

/// <summary>
/// The data assets one game scene shares between its objects and the templates it creates, made
/// in code and handed to the components that point at them.
/// </summary>
public sealed class GameAssets
{
    /// <summary>The catalogue; set once the content is read (the enemy templates need the other assets first).</summary>
    public LevelsBank LevelsBank { get; set; } = new() { name = "LevelsBank" };
    public KobPlayerRef PlayerRef { get; } = new() { name = "KobPlayerRef" };
    public ObjectPoolRef BulletPool { get; } = new() { name = "BulletPoolRef" };
    public ObjectPoolRef RocketPool { get; } = new() { name = "RocketPoolRef" };
    public ObjectPoolRef ForceFieldFxPool { get; } = new() { name = "ForceFieldFxPoolRef" };
    public ObjectPoolRef HitFxPool { get; } = new() { name = "HitFxPoolRef" };
    public ObjectPoolRef ExplosionFxPool { get; } = new() { name = "ExplosionFxPoolRef" };
    public SettingsData Settings { get; } = new() { name = "SettingsData" };
    public MoneyData Money { get; } = new() { name = "MoneyData" };

    /// <summary>The combo's and the bubble's settings; the content's, once read.</summary>
    public FeedbackSettings Feedback { get; set; } = new();

    /// <summary>The player-visible texts; the screens' labels follow its shown language.</summary>
    public GameStrings Strings { get; set; } = GameStrings.Of(StringsFiles.ReferenceLanguage, new Dictionary<string, string>());
    public EventChannel OnSlapped { get; } = new() { name = "OnSlapped" };
    public EventChannel OnSlapStepStart { get; } = new() { name = "OnSlapStepStart" };
    public EventChannel OnSlapStepEnd { get; } = new() { name = "OnSlapStepEnd" };
    public EventChannel OnJumpStart { get; } = new() { name = "OnJumpStart" };
    public EventChannel OnJumpEnd { get; } = new() { name = "OnJumpEnd" };
    public EventChannel OnLevelGenerated { get; } = new() { name = "OnLevelGenerated" };

    public StatesBank States { get; } = new()
    {
        menuState = new GameStateAsset("Menu"),
        inGameState = new GameStateAsset("InGame"),
        winState = new GameStateAsset("Win"),
        failState = new GameStateAsset("Fail"),
    };
}
