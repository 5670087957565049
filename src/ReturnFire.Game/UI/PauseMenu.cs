using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.UI;

/// <summary>
/// The desktop's pause: Escape (a gamepad's Start), or the window losing its focus, freezes the game (time scale 0, the
/// listed behaviours switched off so that presses on the panel reach nothing behind it) and opens
/// the pause panel; resume puts everything back as it was. The settings panel opens over it; Escape
/// or B goes back from it.
/// </summary>
public class PauseMenu : Behaviour
{
    public UIBehaviourBase? pausePanel;
    public UIBehaviourBase? settingsPanel;

    /// <summary>Switched off while paused (the player, whose stroke would take the presses on the panel), and back on at resume if they were on.</summary>
    public List<Behaviour> frozenWhilePaused = new();

    /// <summary>Shown only while <see cref="canRestart"/> says a level is being played.</summary>
    public GameObject? restartButton;

    /// <summary>Whether a pause may open now (not while the curtain moves, say); none means always.</summary>
    public Func<bool>? canPause;

    /// <summary>Whether the restart button makes sense now; none means always.</summary>
    public Func<bool>? canRestart;

    /// <summary>Raised by the restart button, after the game was resumed.</summary>
    public EventChannel onRestart = new();

    private readonly List<Behaviour> switchedOff = new();
    private float timeScaleBefore = 1f;
    // Only a focus that was there and went away pauses: a window that never gets the focus (a
    // display without a window manager) is not a player who switched away.
    private bool hadFocus;

    public bool Paused { get; private set; }

    public bool SettingsOpen => settingsPanel is not null && settingsPanel.opened;

    protected override void OnUpdate()
    {
        var window = Host.GetSystem<DeviceWindow>();
        bool focus = window.HasFocus;
        if (hadFocus && !focus)
            Pause();
        hadFocus = focus;

        // Escape and a gamepad's Start pause and go back; B only goes back, so it never pauses a fight.
        bool back = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.GamepadStart) || Input.GetKeyDown(Key.GamepadB);
        if (back)
        {
            if (SettingsOpen)
                CloseSettings();
            else if (Paused)
                Resume();
            else if (!Input.GetKeyDown(Key.GamepadB))
                Pause();
        }
    }

    // Slow motions finishing in real time would otherwise thaw the game behind the panel.
    protected override void OnLateUpdate()
    {
        if (Paused)
            Time.TimeScale = 0f;
    }

    public void Pause()
    {
        if (Paused || (canPause is not null && !canPause()))
            return;
        Paused = true;
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        switchedOff.Clear();
        for (int i = 0; i < frozenWhilePaused.Count; i++)
        {
            var b = frozenWhilePaused[i];
            if (b.Enabled && !b.IsDestroyed)
            {
                b.Enabled = false;
                switchedOff.Add(b);
            }
        }
        restartButton?.SetActive(canRestart is null || canRestart());
        pausePanel?.Open();
    }

    public void Resume()
    {
        if (!Paused)
            return;
        Paused = false;
        if (SettingsOpen)
            settingsPanel!.Close();
        pausePanel?.Close();
        Time.TimeScale = timeScaleBefore;
        for (int i = 0; i < switchedOff.Count; i++)
        {
            if (!switchedOff[i].IsDestroyed)
                switchedOff[i].Enabled = true;
        }
        switchedOff.Clear();
    }

    public void Restart()
    {
        Resume();
        onRestart.Raise();
    }

    public void OpenSettings() => settingsPanel?.Open();

    public void CloseSettings() => settingsPanel?.Close();

    public void Quit() => Host.GetSystem<DeviceWindow>().Quit();
}
