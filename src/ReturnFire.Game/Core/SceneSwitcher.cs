/*
 * Steps the active scene's build index up or down by one and loads that scene, doing nothing past
 * either end.
 */
using ReturnFire.Engine;

namespace ReturnFire.Game.Core;

/// <summary>Moves between the scenes of the build; survives scene loads itself.</summary>
public class SceneSwitcher : Behaviour
{
    protected override void OnCreate() => Host.Scenes.KeepAcrossLoads(GameObject);

    public void Next()
    {
        int next = Host.Scenes.ActiveScene.BuildIndex + 1;
        // With three scenes, index 2 gives next = 3, so nothing loads rather than wrapping to 0.
        if (next < Host.Scenes.SceneCount)
            Host.Scenes.Load(next);
    }

    public void Previous()
    {
        int previous = Host.Scenes.ActiveScene.BuildIndex - 1;
        if (previous >= 0)
            Host.Scenes.Load(previous);
    }
}
