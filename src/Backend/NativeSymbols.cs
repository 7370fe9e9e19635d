/*
 * Turns function names into addresses in the running process. Find asks the dynamic linker which
 * file the loaded library came from, ReadFunctions reads the link-time values of the names from
 * that file's symbol table, and Find shifts them by the distance between file and memory
 * addresses. A failed check or an expected exception gives null, which DeviceEvents.Open answers
 * by reading the mouse buttons once a frame.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// Finds functions that the loaded raylib library holds but does not export (its windowing layer), through the
/// library file's symbol table. Linux builds of the library keep that table; elsewhere nothing is found.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>
    /// dladdr writes straight into this, so field order and size must match the C struct. The
    /// strings it points to belong to the linker and must not be freed.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public IntPtr FileName, FileBase, SymbolName, SymbolAddress; }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int DlAddrLibc(IntPtr address, out DlInfo info);

    // C libraries before glibc 2.34 keep it in libdl.
    [DllImport("libdl.so.2", EntryPoint = "dladdr")]
    static extern int DlAddrLibdl(IntPtr address, out DlInfo info);

    /// <summary>
    /// Returns zero when no loaded library holds the address. The second library is tried only if
    /// the first lacks the entry point; a library that is missing altogether throws
    /// DllNotFoundException, which Find turns into null.
    /// </summary>
    static int DlAddr(IntPtr address, out DlInfo info)
    {
        try { return DlAddrLibc(address, out info); }
        catch (EntryPointNotFoundException) { return DlAddrLibdl(address, out info); }
    }

    /// <summary>
    /// Two unrelated ELF codes that happen to be equal: a section type and a symbol type.
    /// </summary>
    const uint SymbolTable = 2, FunctionType = 2;

    /// <summary>Addresses of the named functions in the loaded library, or null when any is missing.</summary>
    public static IntPtr[]? Find(params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian) return null;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            // Two exported functions anchor the table to the loaded image and check each other.
            var init = NativeLibrary.GetExport(lib, "InitWindow");
            var close = NativeLibrary.GetExport(lib, "CloseWindow");
            if (DlAddr(init, out var info) == 0 || info.FileName == IntPtr.Zero) return null;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            if (string.IsNullOrEmpty(path)) return null;

            // The two anchors take the first slots, so the value for names[i] is at index i + 2.
            var all = new string[names.Length + 2];
            all[0] = "InitWindow";
            all[1] = "CloseWindow";
            names.CopyTo(all, 2);
            var values = ReadFunctions(File.ReadAllBytes(path), all);
            if (values == null) return null;
            // With a file value of 0x1000 and a loaded address of 0x7F0000001000, the bias is
            // 0x7F0000000000, and a function at file value 0x2500 is then at 0x7F0000002500.
            long bias = (long)init - (long)values[0];
            // If the second anchor misses its exported address, the file does not describe the
            // loaded image, and calling an address computed from it could crash the process.
            if (bias + (long)values[1] != (long)close) return null;
            var found = new IntPtr[names.Length];
            for (int i = 0; i < names.Length; i++) found[i] = (IntPtr)(bias + (long)values[i + 2]);
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException
                                      or EntryPointNotFoundException or ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Symbol values of the named functions in a 64-bit little-endian ELF file, or null when any is missing.</summary>
    internal static ulong[]? ReadFunctions(byte[] elf, string[] names)
    {
        var f = elf.AsSpan();
        // 64 bytes is the ELF64 header size; byte 4 being 2 means 64-bit and byte 5 being 1 means
        // little-endian.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        long sectionOffset = BinaryPrimitives.ReadInt64LittleEndian(f[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (sectionSize < 64 || sectionOffset < 0 || sectionOffset + (long)sectionSize * sectionCount > f.Length) return null;

        var wanted = new Dictionary<string, int>(StringComparer.Ordinal);
        // Maps each name to its result slot. Names must be distinct: a repeated one fills a single
        // slot, so the count never reaches zero and the result is null.
        for (int i = 0; i < names.Length; i++) wanted[names[i]] = i;
        var values = new ulong[names.Length];
        int left = names.Length;
        for (int s = 0; s < sectionCount && left > 0; s++)
        {
            var header = f.Slice((int)(sectionOffset + (long)s * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(header[0x18..]);
            long size = BinaryPrimitives.ReadInt64LittleEndian(header[0x20..]);
            int link = BinaryPrimitives.ReadInt32LittleEndian(header[0x28..]);
            long entry = BinaryPrimitives.ReadInt64LittleEndian(header[0x38..]);
            // An ELF64 symbol takes 24 bytes; larger entries are stepped over by their stated
            // size. The link is the index of the section that holds the symbol names, so it has to
            // be a valid section number.
            if (entry < 24 || offset < 0 || size < 0 || offset + size > f.Length || (uint)link >= (uint)sectionCount) continue;
            var strings = f.Slice((int)(sectionOffset + (long)link * sectionSize), sectionSize);
            long stringsOffset = BinaryPrimitives.ReadInt64LittleEndian(strings[0x18..]);
            long stringsSize = BinaryPrimitives.ReadInt64LittleEndian(strings[0x20..]);
            if (stringsOffset < 0 || stringsSize < 0 || stringsOffset + stringsSize > f.Length) continue;
            var table = f.Slice((int)stringsOffset, (int)stringsSize);
            for (long p = offset; p + entry <= offset + size && left > 0; p += entry)
            {
                var sym = f.Slice((int)p, 24);
                // The low four bits hold the type and the high four the binding, so file-local
                // functions match as well as global ones.
                if ((sym[4] & 0xF) != FunctionType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                int name = BinaryPrimitives.ReadInt32LittleEndian(sym);
                // Value 0 marks a symbol the file does not define, and name offset 0 means no
                // name.
                if (value == 0 || name <= 0 || name >= table.Length) continue;
                int end = table[name..].IndexOf((byte)0);
                if (end <= 0) continue;
                // The first value found for a name is kept; later symbols of the same name do not
                // count towards the total.
                if (!wanted.TryGetValue(Encoding.ASCII.GetString(table.Slice(name, end)), out int idx) || values[idx] != 0) continue;
                values[idx] = value;
                left--;
            }
        }
        return left == 0 ? values : null;
    }
}
