using ReturnFire.Content.Levels;

namespace ReturnFire.Desktop;

/// <summary><c>levels build|check|lengths|map|prove</c>: the designers' level operations, headless.</summary>
internal static class LevelsCommand
{
    public const string Word = "levels";

    /// <summary>The options <c>levels</c> uses, before or after its words.</summary>
    public static readonly string[] Options = ["--content", "--out", "--seeds", "--jobs", "--seconds"];

    /// <summary>The options only <c>prove</c> uses: refused elsewhere, as the user meant something by them.</summary>
    public static readonly string[] ProveOnlyOptions = ["--seeds", "--jobs"];

    /// <summary>The options of <c>levels</c> that only its <c>prove</c> uses (<c>--seconds</c> bounds each of its runs).</summary>
    private static readonly string[] ProveOptions = [.. ProveOnlyOptions, "--seconds"];

    /// <param name="words">The words after <c>levels</c>, options taken out.</param>
    /// <param name="options">Its options: <c>--content</c>, the folder <c>check</c> and <c>prove</c> read when
    /// given no folder of their own (null: the one beside the program), <c>--out</c>, the picture <c>map</c> draws,
    /// and <c>prove</c>'s <c>--seeds</c>, <c>--jobs</c> and <c>--seconds</c>.</param>
    public static int Run(IReadOnlyList<string> words, RunOptions options)
    {
        if (words.Count > 0 && words[0] == LevelsProve.Verb)
        {
            if (words.Count > 1)
            {
                Console.Error.WriteLine("levels prove: wrong number of arguments");
                Console.Error.WriteLine(LevelTools.Usage);
                return 2;
            }
            return LevelsProve.Run(options, ProgramStart.OfThisProcess(), Console.Out, Console.Error);
        }
        if (options.Named.FirstOrDefault(o => ProveOptions.Contains(o)) is string stray)
        {
            Console.Error.WriteLine($"error: {stray} is an option of levels prove only");
            return 2;
        }
        return LevelTools.Run(words, Console.Out, Console.Error, options.Content, options.Out, hasGlyph: static c => Rendering.FontLibrary.HasGlyph(c));
    }
}
