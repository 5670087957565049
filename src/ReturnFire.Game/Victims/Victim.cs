using ReturnFire.Engine;

namespace ReturnFire.Game.Victims;

/// <summary>Life bookkeeping of an enemy and the hooks its face parts use.</summary>
public class Victim : Behaviour
{
    public int life = 100;
    public int currentLife;
    public bool alive = true;

    private IFaceShaderValues? textureSetter;

    protected override void OnCreate()
    {
        currentLife = life;
        textureSetter = GetComponentInChildren<IFaceShaderValues>(Inactive.Include);
    }

    /// <summary>Takes the damage, rounded to the nearest integer with halves to the even
    /// neighbour, and dies at zero life or below.</summary>
    public virtual void ReceiveHit(float damages, bool critical, bool camFocus)
    {
        currentLife -= MathX.RoundToInt(damages);
        if (currentLife <= 0 && alive)
            Death();
    }

    protected virtual void Death()
    {
    }

    /// <summary>Moves a piece that flies off the face under the victim's root, keeping its world pose.</summary>
    public virtual void SetParentForDetachableModule(Transform moduleTransform) =>
        moduleTransform.SetParent(Transform, KeepPose.World);

    /// <summary>Remaining life as a fraction; negative after an overkill.</summary>
    public float GetLifePercentage() => (float)currentLife / life;

    public void SetShaderValues(Vec4 pos, float range, float strength) =>
        textureSetter?.SetShaderValues(pos, range, strength);
}
