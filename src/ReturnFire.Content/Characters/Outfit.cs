using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Characters;

/// <summary>The materials of one character's clothes and skin.</summary>
public readonly record struct Outfit(Material Shirt, Material Skin, Material Trousers, Material Shoes);
