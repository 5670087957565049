namespace ReturnFire.Desktop;

/// <summary>How to start this program again: its executable, or, when the runtime host started it
/// (<c>dotnet ReturnFire.Desktop.dll</c>), the host with the assembly as its first argument.</summary>
internal sealed record ProgramStart(string File, string? Assembly)
{
    public static ProgramStart OfThisProcess()
    {
        string? process = Environment.ProcessPath;
        string assembly = Path.GetFullPath(Environment.GetCommandLineArgs()[0]);
        if (process is null)
            return new ProgramStart(assembly, null);
        bool hosted = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && !Path.GetFileNameWithoutExtension(assembly).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return new ProgramStart(process, hosted ? assembly : null);
    }

    /// <summary>The file and, when hosted, the assembly: the words before the program's own arguments.</summary>
    public IEnumerable<string> Words()
    {
        yield return File;
        if (Assembly is not null)
            yield return Assembly;
    }
}
