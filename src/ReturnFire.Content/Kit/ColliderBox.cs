namespace ReturnFire.Content.Kit;

/// <summary>A box collider's placement in the module's space.</summary>
public readonly record struct ColliderBox(Vec3 Center, Vec3 Size, Quat Rotation);
