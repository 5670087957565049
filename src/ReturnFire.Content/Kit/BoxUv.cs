namespace ReturnFire.Content.Kit;

/// <summary>How a box's faces are mapped onto its material's texture.</summary>
public enum BoxUv
{
    /// <summary>Every corner samples one texel: the face shows its vertex colour (the facade
    /// texture keeps a white texel for this).</summary>
    Flat,

    /// <summary>Sides tile whole window cells: across each face a whole number of
    /// <see cref="KitLook.WindowWidth"/> cells, up the face one cell per
    /// <see cref="KitLook.FloorHeight"/> of height above the module's floor; the top is flat.</summary>
    Facade,

    /// <summary>Every face tiles the texture once per metre, as seen from outside (paving, planks).</summary>
    Metres,
}
