using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Every left-button press and release the window system reports, in order. The window library keeps only the
/// button's state at each frame's poll, so a press and release that arrive in one poll (a touchpad tap) would be
/// lost; this hook takes the window system's mouse-button callback, records the change, and passes it on to the
/// library's own handler. The callback setter is a function of the window library linked inside the native
/// Raylib library and not exported: its address is read from the library's symbol table (Linux). Where that is
/// not possible the hook is not installed and the host falls back to the per-frame state.
/// </summary>
public sealed unsafe class MouseButtonHook
{
    static readonly List<ButtonTransition> pending = new();
    static delegate* unmanaged<nint, int, int, int, void> previous;
    static bool installed;
    static Thread? lookup;
    static nint foundSetter;
    static string? lookupProblem;

    /// <summary>Starts looking the setter up on a thread of its own (reading the library's symbols takes some
    /// milliseconds), so it overlaps the opening of the window; <see cref="TryInstall"/> waits for it.</summary>
    public static void Prepare()
    {
        if (installed || lookup is not null || !Supported) return;
        lookup = new Thread(() =>
        {
            // Optional: whatever goes wrong, the host falls back to the per-frame button state.
            try { foundSetter = FindSetter(); }
            catch (Exception e) { lookupProblem = e.Message; }
        }) { IsBackground = true, Name = "mouse button hook lookup" };
        lookup.Start();
    }

    static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>Whether the hook is in place for the open window.</summary>
    public static bool Installed => installed;

    /// <summary>Installs the hook on the open window; returns whether it is in place. Safe to call again.</summary>
    public static bool TryInstall()
    {
        if (installed) return true;
        if (!Supported) return false;
        Prepare();
        lookup!.Join();
        if (lookupProblem is { } problem) Log.Info("Quick clicks are read from the button state at each look at the events (a press and release between two looks is lost): " + problem);
        var setter = foundSetter;
        if (setter == 0) return false;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setter;
        previous = set(window, &OnButton);
        installed = true;
        return true;
    }

    /// <summary>Forgets the hook (the window closed; the next window installs it again).</summary>
    public static void Reset()
    {
        installed = false;
        // The setter's address stays valid for the process: the next window installs the hook without a lookup.
        previous = null;
        lock (pending) pending.Clear();
    }

    /// <summary>Moves the changes recorded since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Take(List<ButtonTransition> into)
    {
        into.Clear();
        lock (pending) { into.AddRange(pending); pending.Clear(); }
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // action: 1 press, 0 release (2 would be a repeat, which buttons do not send)
        if (button == 0 && action is 0 or 1)
            lock (pending) pending.Add(action == 1 ? ButtonTransition.Press : ButtonTransition.Release);
        if (previous != null) previous(window, button, action, mods);
    }

    // ---- finding the callback setter ----

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public nint FileName, FileBase, SymbolName, SymbolAddress; }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>The address of the window library's mouse-button callback setter in the loaded Raylib library, or 0.</summary>
    static nint FindSetter()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
        if (DlAddr(anchor, out var info) == 0 || info.FileName == 0) return 0;
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var symbols = ElfSymbols.Read(RegularFile.ReadAll(path, 256L << 20), "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (symbols["GetWindowHandle"] is not ulong a || symbols["glfwSetMouseButtonCallback"] is not ulong s) return 0;
        // The table's addresses are relative to the library's load address; the exported anchor checks that.
        if (info.FileBase + (nint)a != anchor) return 0;
        return info.FileBase + (nint)s;
    }
}

/// <summary>Reads the values of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
public static class ElfSymbols
{
    const int SymbolTable = 2;

    /// <summary>Each name with its symbol's value, or null where the file has no such symbol (or no symbol table).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a 64-bit little-endian ELF file, or its tables lie outside it.</exception>
    public static Dictionary<string, ulong?> Read(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = names.ToDictionary(n => n, _ => (ulong?)null);
        var wanted = names.Select(n => (n, System.Text.Encoding.UTF8.GetBytes(n))).ToArray();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64) throw new InvalidDataException("ELF section headers too small");
        ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, int index, out uint type, out uint link, out ulong entsize)
        {
            ulong at = shoff + (ulong)index * (ulong)shentsize;
            if (at + 64 > (ulong)file.Length) throw new InvalidDataException("ELF section header outside the file");
            var h = file.Slice((int)at, 64);
            type = BinaryPrimitives.ReadUInt32LittleEndian(h[4..]);
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(h[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(h[0x20..]);
            link = BinaryPrimitives.ReadUInt32LittleEndian(h[0x28..]);
            entsize = BinaryPrimitives.ReadUInt64LittleEndian(h[0x38..]);
            if (type == 8) return ReadOnlySpan<byte>.Empty; // no bits in the file
            if (offset + size > (ulong)file.Length) throw new InvalidDataException("ELF section outside the file");
            return file.Slice((int)offset, (int)size);
        }
        for (int i = 0; i < shnum; i++)
        {
            var table = Section(elf, i, out uint type, out uint link, out ulong entsize);
            if (type != SymbolTable || entsize < 24) continue;
            if (link >= shnum) throw new InvalidDataException("ELF symbol table without its strings");
            var strings = Section(elf, (int)link, out _, out _, out _);
            for (int at = 0; at + 24 <= table.Length; at += (int)entsize)
            {
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(table[at..]);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                foreach (var (text, bytes) in wanted)
                    if (found[text] is null && name.SequenceEqual(bytes))
                        found[text] = BinaryPrimitives.ReadUInt64LittleEndian(table[(at + 8)..]);
            }
        }
        return found;
    }
}
