using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Finds functions inside the loaded window library that it does not export (its windowing layer is
/// built in), by reading the library file's own symbol table. Linux only; an empty answer elsewhere,
/// or when the file has no symbol table, and callers then do without.
/// </summary>
internal static class LibrarySymbols
{
    private const string Anchor = "InitWindow";
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The run-time addresses of the named functions that were found.</summary>
    public static Dictionary<string, nint> Find(params string[] names)
    {
        var found = new Dictionary<string, nint>();
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian) return found;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, Anchor);
            if (FileOf(anchor) is not { } path) return found;
            var values = Read(File.ReadAllBytes(path), names.Append(Anchor).ToHashSet());
            if (!values.TryGetValue(Anchor, out var anchorValue)) return found;
            // the library is loaded at one offset: the exported anchor gives it
            var bias = anchor - (nint)anchorValue;
            foreach (var name in names)
                if (values.TryGetValue(name, out var value)) found[name] = bias + (nint)value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            found.Clear();
        }
        return found;
    }

    // the mapped file that holds the address, from the process's own memory map
    private static string? FileOf(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || !fields[5].StartsWith('/')) continue;
            var range = fields[0].Split('-');
            var start = Convert.ToUInt64(range[0], 16);
            var end = Convert.ToUInt64(range[1], 16);
            if ((ulong)address >= start && (ulong)address < end) return fields[5].Trim();
        }
        return null;
    }

    // 64-bit little-endian ELF: the section headers, the symbol table and its string table
    private static Dictionary<string, ulong> Read(byte[] elf, HashSet<string> wanted)
    {
        var values = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return values;
        var span = elf.AsSpan();
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = span.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var symbolsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var symbolsSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var strings = span.Slice(sectionsAt + link * sectionSize, sectionSize);
            var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            if (entrySize < 24) continue;
            for (var at = symbolsAt; at + entrySize <= symbolsAt + symbolsSize; at += entrySize)
            {
                var symbol = span.Slice(at, entrySize);
                if ((symbol[4] & 0xf) != FunctionType) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                var nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var length = span[nameAt..].IndexOf((byte)0);
                if (length <= 0) continue;
                var name = Encoding.ASCII.GetString(span.Slice(nameAt, length));
                if (wanted.Contains(name)) values.TryAdd(name, value);
            }
        }
        return values;
    }
}
