namespace Crayonbox.Engine.Backend;

/// <summary>
/// Finds functions of a loaded ELF library that it does not export, through its symbol table:
/// raylib links its window library (GLFW) in privately, and only the symbol table still names its
/// functions. Linux only; null wherever a name cannot be found or the table does not match the
/// library in memory.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that exports <paramref name="exported"/>
    /// at <paramref name="exportedAddress"/>; null when any is missing.
    /// </summary>
    public static Dictionary<string, nint>? Find(nint exportedAddress, string exported, string check, nint checkAddress, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || exportedAddress == 0) return null;
        var path = MappedFile(exportedAddress);
        if (path == null) return null;
        var wanted = new HashSet<string>(names) { exported, check };
        var values = ReadSymbols(path, wanted);
        if (values == null || !values.TryGetValue(exported, out var exportedValue) || !values.TryGetValue(check, out var checkValue)) return null;
        var loadBase = exportedAddress - (nint)exportedValue;
        // A second exported function where the table says it is: the table is this library's.
        if (loadBase + (nint)checkValue != checkAddress) return null;
        var found = new Dictionary<string, nint>();
        foreach (var n in names)
        {
            if (!values.TryGetValue(n, out var v) || v == 0) return null;
            found[n] = loadBase + (nint)v;
        }
        return found;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        try
        {
            var a = (ulong)address;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var dash = line.IndexOf('-');
                var space = line.IndexOf(' ');
                if (dash < 0 || space < dash) continue;
                var from = Convert.ToUInt64(line[..dash], 16);
                var to = Convert.ToUInt64(line[(dash + 1)..space], 16);
                if (a < from || a >= to) continue;
                var slash = line.IndexOf('/');
                return slash >= 0 ? line[slash..] : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException) { }
        return null;
    }

    /// <summary>The values of the named function symbols in an ELF64 little-endian file's symbol table.</summary>
    private static Dictionary<string, ulong>? ReadSymbols(string path, HashSet<string> wanted)
    {
        byte[] elf;
        try { elf = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try
        {
            if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return null;
            var span = elf.AsSpan();
            var shoff = (long)U64(span, 0x28);
            int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
            var found = new Dictionary<string, ulong>();
            for (var i = 0; i < shnum; i++)
            {
                var sh = span.Slice((int)(shoff + (long)i * shentsize), 64);
                if (U32(sh, 4) != 2) continue; // SHT_SYMTAB
                long symOff = (long)U64(sh, 0x18), symSize = (long)U64(sh, 0x20), entSize = (long)U64(sh, 0x38);
                var strSh = span.Slice((int)(shoff + (long)U32(sh, 0x28) * shentsize), 64);
                var strOff = (long)U64(strSh, 0x18);
                if (entSize < 24) return null;
                for (long s = symOff; s + entSize <= symOff + symSize; s += entSize)
                {
                    var sym = span.Slice((int)s, 24);
                    if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                    var nameStart = (int)(strOff + U32(sym, 0));
                    var nameEnd = span[nameStart..].IndexOf((byte)0);
                    if (nameEnd <= 0) continue;
                    var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameStart, nameEnd));
                    if (wanted.Contains(name)) found[name] = U64(sym, 8);
                }
            }
            return found;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
