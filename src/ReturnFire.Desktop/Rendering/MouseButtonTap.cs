using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// Counts the left button's presses and releases as the window's native layer receives them. That
/// layer keeps only the button's state at the end of each poll, so a press and its release arriving
/// together (a touchpad tap, a quick click) leave no trace there; these counts keep both edges.
/// </summary>
/// <remarks>
/// The native layer's button callback is found by its symbol in the loaded library (it is not
/// exported) and chained: every event still reaches it. Where that is not possible (another
/// platform, a stripped library) nothing is installed and <see cref="Take"/> always gives zeros.
/// The callback runs on the main thread, inside the window's event poll.
/// </remarks>
internal static unsafe class MouseButtonTap
{
    private const string LibraryFile = "libraylib.so";
    private const string SetCallbackSymbol = "glfwSetMouseButtonCallback";
    private const string CheckSymbol = "GetWindowHandle";
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;

    private static bool searched;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr> setCallback;
    private static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    private static int presses;
    private static int releases;

    /// <summary>Chains the counter into the current window's callback; false where it cannot.
    /// Call it for every window opened: a new window starts with the native layer's own callback.</summary>
    public static bool Install()
    {
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
            return false;
        if (!searched)
        {
            searched = true;
            setCallback = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)FindHidden(SetCallbackSymbol);
        }
        if (setCallback is null)
            return false;
        delegate* unmanaged<IntPtr, int, int, int, void> mine = &OnButton;
        IntPtr replaced = setCallback(window, (IntPtr)mine);
        // Installed twice on one window, the counter would otherwise chain to itself for ever.
        if (replaced != (IntPtr)mine)
            previous = (delegate* unmanaged<IntPtr, int, int, int, void>)replaced;
        presses = 0;
        releases = 0;
        return true;
    }

    /// <summary>The presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var counts = (presses, releases);
        presses = 0;
        releases = 0;
        return counts;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press)
                presses++;
            else if (action == Release)
                releases++;
        }
        if (previous is not null)
            previous(window, button, action, mods);
    }

    /// <summary>
    /// The address of one of the native layer's functions that the library does not export: its
    /// symbol's value in the library file plus where the library is loaded, confirmed by an
    /// exported symbol found the same way; zero where it cannot be found.
    /// </summary>
    internal static IntPtr FindHidden(string symbol)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian)
                return IntPtr.Zero;
            if (!FindLoaded(out string path, out ulong loadedAt))
                return IntPtr.Zero;
            var symbols = ReadSymbols(File.ReadAllBytes(path), symbol, CheckSymbol);
            if (symbols[0] == 0 || symbols[1] == 0)
                return IntPtr.Zero;
            IntPtr library = NativeLibrary.Load(path);
            if (!NativeLibrary.TryGetExport(library, CheckSymbol, out IntPtr exported) || (ulong)exported != loadedAt + symbols[1])
                return IntPtr.Zero;
            return (IntPtr)(long)(loadedAt + symbols[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>The loaded library's file and the address its first page is mapped at.</summary>
    private static bool FindLoaded(out string path, out ulong loadedAt)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // address-range perms offset device inode path
            int slash = line.IndexOf('/');
            if (slash < 0 || !line.EndsWith("/" + LibraryFile, StringComparison.Ordinal))
                continue;
            var fields = line[..slash].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 3 || fields[2].Trim('0').Length != 0)
                continue;
            path = line[slash..];
            loadedAt = ulong.Parse(fields[0][..fields[0].IndexOf('-')], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return true;
        }
        path = "";
        loadedAt = 0;
        return false;
    }

    /// <summary>The values of the named symbols in a 64-bit ELF file's symbol table (0 where absent).</summary>
    private static ulong[] ReadSymbols(byte[] elf, params string[] names)
    {
        var values = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++)
            wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2)
            return values;
        var span = elf.AsSpan();
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int s = 0; s < sectionCount; s++)
        {
            var section = span.Slice(checked((int)sectionsAt + s * sectionSize), 64);
            const uint symbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != symbolTable)
                continue;
            int tableAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            int tableSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            int entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]));
            var strings = span.Slice(checked((int)sectionsAt + link * sectionSize), 64);
            int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            for (int at = tableAt; entrySize >= 24 && at + entrySize <= tableAt + tableSize; at += entrySize)
            {
                int nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0)
                    continue;
                var name = span.Slice(nameAt, end);
                for (int i = 0; i < names.Length; i++)
                {
                    if (values[i] == 0 && name.SequenceEqual(wanted[i]))
                        values[i] = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 8)..]);
                }
            }
        }
        return values;
    }
}
