// TEMPORARY: stands in for the puppet layer being written on another branch; removed before merging.
namespace ReturnFire.Engine.Puppet;

public enum PuppetMode { Active, Disabled }
public enum PuppetState { Alive, Dead }
public enum BalanceState { Normal, Unpinned, GettingUp }

public sealed class PhysicsPuppet : Behaviour
{
    public PuppetMode Mode { get; set; }
    public PuppetState State { get; set; }
}

public sealed class BalanceBehaviour : Behaviour
{
    public BalanceState State { get; private set; }
    public event Action? onRegainBalance;
    public void SetState(BalanceState s) => State = s;
    public void KnockOut() => State = BalanceState.Unpinned;
    internal void Raise() => onRegainBalance?.Invoke();
}
