using System.Reflection;

namespace ReturnFire.Content;

/// <summary>
/// The version of this build and the commit it was made from, as the build stamped them into the
/// game's assemblies (every assembly of one build carries the same pair).
/// </summary>
public static class GameVersion
{
    /// <summary>The number people quote, for example <c>0.1.0</c>.</summary>
    public static string Number { get; }

    /// <summary>The short commit hash, or <c>unknown</c> for a build made outside its repository.</summary>
    public static string Commit { get; }

    /// <summary>One line for the help, the log and the menu: <c>Return Fire 0.1.0 (2f7a6e2)</c>.</summary>
    public static string Text { get; }

    static GameVersion()
    {
        string informational = typeof(GameVersion).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        (Number, Commit) = Parse(informational);
        Text = $"Return Fire {Number} ({Commit})";
    }

    /// <summary>Splits an informational version such as <c>0.1.0+2f7a6e2</c> into its number and
    /// commit; a missing part reads <c>unknown</c>.</summary>
    public static (string Number, string Commit) Parse(string informational)
    {
        int plus = informational.IndexOf('+');
        string number = plus < 0 ? informational : informational[..plus];
        string commit = plus < 0 ? "" : informational[(plus + 1)..];
        return (OrUnknown(number), OrUnknown(commit));
    }

    private static string OrUnknown(string part) => part.Length == 0 ? "unknown" : part;
}
