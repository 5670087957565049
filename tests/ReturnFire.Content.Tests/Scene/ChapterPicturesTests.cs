/*
 * Loads the shipped content and checks that each catalogue chapter's icon resolves to a square
 * picture of the standard size, then counts distinct SHA-256 digests of the pixels, so two
 * chapters with identical pictures fail the last assertion.
 */
using System.Security.Cryptography;
using ReturnFire.Content.Scene;

namespace ReturnFire.Content.Tests.Scene;

public class ChapterPicturesTests
{
    [Fact]
    public void Every_shipped_chapter_names_a_picture_of_its_own()
    {
        var chapters = ContentLibrary.Load().Catalogue.Chapters;
        var pictures = chapters.Select(c => ChapterPictures.Get(c.Icon)).ToList();
        Assert.All(pictures, p => Assert.NotNull(p));
        Assert.All(pictures, p => Assert.Equal((ChapterPictures.Size, ChapterPictures.Size), (p!.Width, p.Height)));
        // Chapters in different looks must not share one picture.
        var different = pictures.Select(p => Convert.ToHexString(SHA256.HashData(p!.Pixels))).Distinct().Count();
        Assert.Equal(chapters.Count, different);
    }
}
