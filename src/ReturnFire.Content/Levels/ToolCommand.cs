namespace ReturnFire.Content.Levels;

/// <summary>
/// The command a message suggests (<c>levels build FILE</c>), written so that pasting it into the
/// user's shell runs it: the program as it was started, and the file as a path from the folder the
/// user is in, each quoted when the shell would split or expand it.
/// </summary>
public static class ToolCommand
{
    /// <summary>The words that start the program, already quoted for the shell (for example
    /// <c>/opt/game/ReturnFire.Desktop</c>); empty while the program has not said, as in a test
    /// that calls the tools directly.</summary>
    public static string Program { get; set; } = "";

    /// <summary><c>levels build FILE</c> for the level file at <paramref name="fullPath"/>.</summary>
    public static string LevelsBuild(string fullPath) => Line("levels", "build", PathForUser(fullPath));

    /// <summary>The words as one line, each quoted where needed, after <see cref="Program"/>.</summary>
    public static string Line(params string[] words)
    {
        var quoted = words.Select(Quote);
        return Program.Length > 0 ? Program + " " + string.Join(' ', quoted) : string.Join(' ', quoted);
    }

    /// <summary>A path from the current folder when the file lies under it, else the full path.</summary>
    public static string PathForUser(string fullPath)
    {
        string relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), fullPath);
        return relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative)
            ? fullPath
            : relative;
    }

    /// <summary>The word as the shell reads it back unchanged: bare when it holds only characters no
    /// shell treats specially; else in single quotes on Unix (nothing expands inside them) and in
    /// double quotes on Windows (where a file name cannot hold one).</summary>
    public static string Quote(string word)
    {
        if (word.Length > 0 && word.All(IsPlain))
            return word;
        return OperatingSystem.IsWindows() ? "\"" + word + "\"" : "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
    }

    private static bool IsPlain(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or '+' or ',' or '@' or '%' or '='
        || (c is '\\' or ':' && OperatingSystem.IsWindows());
}
