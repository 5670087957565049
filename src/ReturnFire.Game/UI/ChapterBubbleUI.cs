using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.UI;

/// <summary>A chapter's bubble on the menu: its environment picture.</summary>
public class ChapterBubbleUI : Behaviour
{
    public Image? environmentImage;

    /// <summary>Turns a chapter's icon name into a picture; the content provides it.</summary>
    public Func<string, Sprite?>? iconLookup;

    public void UpdateDisplay(ChapterData chapterData)
    {
        if (environmentImage is not null)
            environmentImage.Sprite = iconLookup?.Invoke(chapterData.environmentIcon);
    }
}
