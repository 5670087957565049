namespace ReturnFire.Game.Victims;

/// <summary>Marks what knocks a victim's body over when it touches it (bullets and rockets); the
/// damage comes from elsewhere.</summary>
public interface IKnocksVictimsOver
{
}
