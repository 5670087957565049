using System.Globalization;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Levels;

/// <summary>
/// For `levels lengths`: writes each module's way length on a world text floating behind the module, so a
/// designer can pace a course. Texts come from the children of <see cref="textsHolder"/>; texts
/// beyond the number of modules are switched off.
/// </summary>
public class ModuleLengthWriter : Behaviour
{
    /// <summary>How far behind a module's origin its text floats, metres.</summary>
    public const float TextSetBack = 3f;

    public Transform? textsHolder;
    public List<WorldText> texts = new();
    public List<Kob_LevelModule> modules = new();

    /// <summary>Text i shows module i's length with two decimals ("12.57"), whatever the machine's
    /// culture; modules are every active one in the scene, in the engine's listing order.</summary>
    public void UpdateModulesLengths()
    {
        texts.Clear();
        textsHolder?.GameObject.GetComponentsInChildren(texts, Inactive.Include);
        modules.Clear();
        Host.FindObjectsOfType(modules);
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (i < modules.Count)
            {
                var module = modules[i];
                text.GameObject.SetActive(true);
                text.Transform.Position = module.Transform.Position - TextSetBack * module.Transform.Forward;
                module.CalculateLength();
                text.Text = module.wayLength.ToString("F2", CultureInfo.InvariantCulture);
            }
            else
            {
                text.GameObject.SetActive(false);
            }
        }
    }
}
