using ReturnFire.Content.Levels;

namespace ReturnFire.Desktop;

/// <summary><c>levels build|check|lengths|map</c>: the designers' level operations, headless.</summary>
internal static class LevelsCommand
{
    public const string Word = "levels";

    /// <summary>The options <c>levels</c> uses, before or after its words.</summary>
    public static readonly string[] Options = ["--content", "--out"];

    /// <param name="words">The words after <c>levels</c>, options taken out.</param>
    /// <param name="options">Its options: <c>--content</c>, the folder <c>check</c> reads when it is
    /// given no folder of its own (null: the one beside the program), and <c>--out</c>, the picture <c>map</c> draws.</param>
    public static int Run(IReadOnlyList<string> words, RunOptions options) =>
        LevelTools.Run(words, Console.Out, Console.Error, options.Content, options.Out, hasGlyph: static c => Rendering.FontLibrary.HasGlyph(c));
}
