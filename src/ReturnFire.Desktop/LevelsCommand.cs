using ReturnFire.Content.Levels;

namespace ReturnFire.Desktop;

/// <summary><c>levels build|check|lengths|map</c>: the designers' level operations, headless.</summary>
internal static class LevelsCommand
{
    public const string Word = "levels";

    /// <param name="words">The words after <c>levels</c>.</param>
    /// <param name="contentFolder">The <c>--content</c> folder, which <c>check</c> reads when it is
    /// given no folder of its own; null: the one beside the program.</param>
    public static int Run(IReadOnlyList<string> words, string? contentFolder) =>
        LevelTools.Run(words, Console.Out, Console.Error, contentFolder, static c => Rendering.FontLibrary.HasGlyph(c));
}
