namespace ReturnFire.Content.Kit;

/// <summary>The looks a course can be built in from the one module kit.</summary>
public enum StreetLook
{
    /// <summary>Pastel houses along paved streets and canals, by day.</summary>
    CanalTown,

    /// <summary>Quays of concrete, stacked containers and cranes between the sheds.</summary>
    Harbour,

    /// <summary>Warm-coloured shop fronts, every one with its awning, bunting across the street.</summary>
    Market,

    /// <summary>Over the roofs at dusk: tar decks, chimneys, water tanks and aerials under an orange sky.</summary>
    Rooftops,
}
