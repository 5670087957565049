using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Mediation;

/// <summary>
/// What a house interstitial says and shows: a title, a line under it and, when given, a picture
/// (drawn round, in place of the default art). The program picks it; the next interstitial shown
/// carries it.
/// </summary>
public sealed record HouseAdCreative(string Title, string Line, Sprite? Picture = null)
{
    /// <summary>The copy an interstitial carries until the program gives another.</summary>
    public static readonly HouseAdCreative Default = new("NEW COURSES", "Catch every shot and send it back");
}
