namespace ReturnFire.Engine.Wiring;

/// <summary>Connects a channel to a response while switched on (what the scene's wiring uses to hear a channel).</summary>
public sealed class EventChannelListener : Behaviour
{
    public EventChannel? channel;
    public Action? response;

    protected override void OnEnable()
    {
        if (channel is not null && response is not null)
            channel.AddListener(response);
    }

    protected override void OnDisable()
    {
        if (channel is not null && response is not null)
            channel.RemoveListener(response);
    }
}
