/*
 * Checks how CatalogueFile.Parse turns catalogue text into ordered chapters and levels, and how it
 * refuses bad text. Each test passes JSON with a temporary content folder, because the parser also
 * looks on disk for the level files an entry names. xUnit builds a new instance for each test
 * case, so the constructor lays out that folder and Dispose removes it around every case.
 */
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

public class CatalogueFileTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so one case's Dispose cannot delete files
    /// another is still using.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rf-cat-" + Guid.NewGuid().ToString("N"));

    public CatalogueFileTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        File.WriteAllText(Path.Combine(folder, "levels", "a.json"), "{}");
        File.WriteAllText(Path.Combine(folder, "levels", "b.json"), "{}");
        // This file really exists one level above the folder, so the "../rf-outside.json" case is
        // refused for its path and not because nothing is there.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "rf-outside.json"), "{}");
    }

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Chapters_and_levels_are_read_in_order()
    {
        var cat = CatalogueFile.Parse("catalogue.json", """
            { "chapters": [
                { "name": "Streets", "icon": "town", "levels": [ { "file": "levels/a.json", "looped": false }, { "file": "levels/b.json" } ] },
                { "name": "Roofs", "icon": "rooftops", "levels": [ { "file": "levels/b.json" } ] } ] }
            """, folder);
        Assert.Equal(new[] { "Streets", "Roofs" }, cat.Chapters.Select(c => c.Name));
        Assert.False(cat.Chapters[0].Levels[0].Looped);
        // The second entry leaves "looped" out, which reads as true; only an explicit false, as in
        // the first entry, turns it off.
        Assert.True(cat.Chapters[0].Levels[1].Looped);
        Assert.Equal(new[] { "town", "rooftops" }, cat.Chapters.Select(c => c.Icon));
    }

    /// <summary>
    /// The "Town" row shows that picture names are matched by case, and the last row that a
    /// catalogue whose only level has looped false is refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "chapters": [] }""", "chapters: must not be empty")]
    [InlineData("""{ "chapters": [ { "name": "X", "icon": "town", "levels": [] } ] }""", "chapters[0].levels: chapter \"X\" is empty")]
    [InlineData("""{ "chapters": [ { "name": "X", "levels": [ { "file": "levels/a.json" } ] } ] }""", "chapters[0].icon: missing: name the chapter's picture, one of town, harbour, market, rooftops")]
    [InlineData("""{ "chapters": [ { "name": "X", "icon": "Town", "levels": [ { "file": "levels/a.json" } ] } ] }""", "chapters[0].icon: \"Town\" is not a chapter picture: use one of town, harbour, market, rooftops")]
    [InlineData("""{ "chapters": [ { "name": "X", "icon": "town", "levels": [ { "file": "levels/missing.json" } ] } ] }""", "chapters[0].levels[0].file: names a missing file: levels/missing.json")]
    [InlineData("""{ "chapters": [ { "name": "X", "icon": "town", "levels": [ { "file": "../rf-outside.json" } ] } ] }""", "must not contain empty, \".\" or \"..\" parts")]
    [InlineData("""{ "chapters": [ { "name": "X", "icon": "town", "levels": [ { "file": "/etc/passwd" } ] } ] }""", "must be a path inside the content folder")]
    [InlineData("""{ "chapters": [ { "name": "X", "icon": "town", "levels": [ { "file": "levels/a.txt" } ] } ] }""", "must name a .json level file")]
    [InlineData("""{ "chapters": [ { "name": "X", "icon": "town", "levels": [ { "file": "levels/a.json", "looped": false } ] } ] }""", "no level is looping")]
    public void A_broken_catalogue_is_reported_with_its_field(string text, string expected)
    {
        var e = Assert.Throws<ContentError>(() => CatalogueFile.Parse("catalogue.json", text, folder));
        Assert.Contains(expected, e.Message);
    }
}
