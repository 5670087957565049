using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.UI;

/// <summary>
/// Keeps a text showing the string of <see cref="key"/> in the shown language: set at creation and
/// again whenever the language changes (never per frame).
/// </summary>
public sealed class LocalizedText : Component
{
    public GameStrings? strings;
    public Text? text;
    public string key = "";

    private Action? apply;

    protected override void OnCreate()
    {
        text ??= GameObject.GetComponent<Text>();
        if (strings is null)
            return;
        strings.onChanged += apply = Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (strings is not null && apply is not null)
            strings.onChanged -= apply;
    }

    private void Apply()
    {
        if (text is not null && strings is not null)
            text.Value = strings.Get(key);
    }
}
