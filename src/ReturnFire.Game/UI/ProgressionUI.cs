using ReturnFire.Engine;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.UI;

/// <summary>
/// The menu's progress: the current and the next chapter as picture bubbles, and one bubble per
/// level of the current chapter coloured by its stored state, the current one pulsing.
/// </summary>
public class ProgressionUI : Behaviour
{
    public LevelsBank? levelsBank;
    public ChapterBubbleUI? currentChapterBubble;
    public ChapterBubbleUI? nextChapterBubble;

    /// <summary>Collected once from this object and its active descendants, in hierarchy order.</summary>
    public LevelBubbleUI[]? levelBubbles;

    protected override void OnCreate() => levelBubbles ??= GetComponentsInChildren<LevelBubbleUI>();

    public void MenuUpdateDisplay()
    {
        levelBubbles ??= GetComponentsInChildren<LevelBubbleUI>();
        var bank = levelsBank!;
        var chapter = bank.GetCurrentChapter();
        currentChapterBubble?.UpdateDisplay(chapter);
        nextChapterBubble?.UpdateDisplay(bank.GetNextChapter());
        var levels = chapter.subLevels;
        for (int i = 0; i < levelBubbles.Length; i++)
        {
            var bubble = levelBubbles[i];
            if (i < levels.Count)
            {
                bubble.GameObject.SetActive(true);
                bubble.UpdateDisplay(levels[i]);
            }
            else
            {
                bubble.GameObject.SetActive(false);
            }
        }
    }
}
