using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.UI;

/// <summary>
/// Makes a button deliberate: it acts only once held for <see cref="holdSeconds"/> of real time,
/// filling a ring meanwhile; letting go earlier empties the ring and does nothing.
/// </summary>
public class HoldToConfirm : Behaviour
{
    public ButtonHolding? button;

    /// <summary>Fills from 0 to 1 while held.</summary>
    public Image? fill;

    /// <summary>Seconds of real time the button must be held.</summary>
    public float holdSeconds = 0.8f;

    public EventChannel onConfirmed = new();

    private bool holding;
    private float held;

    /// <summary>0..1: how far the current hold has gone.</summary>
    public float Progress => holdSeconds > 0f ? MathX.Clamp01(held / holdSeconds) : (holding ? 1f : 0f);

    protected override void OnCreate()
    {
        if (button is null)
            return;
        button.onDownEvent.AddListener(BeginHold);
        button.onUpEvent.AddListener(EndHold);
    }

    protected override void OnDisable() => EndHold();

    private void BeginHold()
    {
        holding = true;
        held = 0f;
    }

    private void EndHold()
    {
        holding = false;
        held = 0f;
        if (fill is not null)
            fill.FillAmount = 0f;
    }

    protected override void OnUpdate()
    {
        if (!holding)
            return;
        held += Time.UnscaledDeltaTime;
        if (fill is not null)
            fill.FillAmount = Progress;
        if (held >= holdSeconds)
        {
            EndHold();
            onConfirmed.Raise();
        }
    }
}
