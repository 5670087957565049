using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace ReturnFire.Desktop.Packaging;

/// <summary>
/// The Windows release is a windowed program, so a double-click opens no console; started from a
/// terminal it would then print nowhere. This joins the terminal's console when one started it.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint FileTypeUnknown = 0;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>Call before anything is written: the console's writers are made on first use.</summary>
    public static void AttachToParent()
    {
        // Output redirected to a file or a pipe already has somewhere to go.
        if (HasTarget(StdOutput) && HasTarget(StdError))
            return;
        if (!AttachConsole(AttachParentProcess))
            return;
        var console = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
        if (console.IsInvalid)
            return;
        var writer = new StreamWriter(new FileStream(console, FileAccess.Write), Console.OutputEncoding) { AutoFlush = true };
        if (!HasTarget(StdOutput))
            Console.SetOut(writer);
        if (!HasTarget(StdError))
            Console.SetError(writer);
    }

    private static bool HasTarget(int stdHandle)
    {
        nint handle = GetStdHandle(stdHandle);
        return handle != 0 && handle != -1 && GetFileType(handle) != FileTypeUnknown;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int stdHandle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
