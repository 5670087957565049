using ReturnFire.Content.Levels;

namespace ReturnFire.Desktop;

/// <summary><c>levels build|check|lengths|map</c>: the designers' level operations, headless.</summary>
internal static class LevelsCommand
{
    public const string Word = "levels";

    /// <param name="words">The words after <c>levels</c>.</param>
    public static int Run(IReadOnlyList<string> words) => LevelTools.Run(words, Console.Out, Console.Error);
}
