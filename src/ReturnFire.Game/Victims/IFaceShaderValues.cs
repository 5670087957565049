namespace ReturnFire.Game.Victims;

/// <summary>The face skin's shock-wave shader values.</summary>
public interface IFaceShaderValues
{
    void SetShaderValues(Vec4 pos, float range, float strength);
}
