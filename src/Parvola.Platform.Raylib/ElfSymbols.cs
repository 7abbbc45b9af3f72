using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Reads function addresses from the full symbol table (.symtab) of a 64-bit little-endian ELF
/// shared library: the table a library that is not stripped keeps beside its exports, with the
/// functions it only uses inside itself. Values are offsets from the library's load address.
/// </summary>
public static class ElfSymbols
{
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const uint SymbolTableType = 2; // SHT_SYMTAB
    private const int FunctionType = 2;     // STT_FUNC

    /// <summary>
    /// The value of each of <paramref name="names"/> that is a function defined in the library, by
    /// name. A name that is missing, or defined twice with different values (two local functions
    /// of one name), is left out. Null when the file cannot be read or is not a 64-bit
    /// little-endian ELF file with a symbol table (another system's library, a stripped one).
    /// </summary>
    public static Dictionary<string, ulong>? Functions(string path, IReadOnlyCollection<string> names)
    {
        try
        {
            using var file = File.OpenHandle(path);
            return Read(file, RandomAccess.GetLength(file), names);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    private static Dictionary<string, ulong>? Read(SafeFileHandle file, long length, IReadOnlyCollection<string> names)
    {
        var header = ReadAt(file, 0, 64, length);
        if (header == null || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F') return null;
        if (header[4] != 2 || header[5] != 1) return null; // ELFCLASS64, ELFDATA2LSB

        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < SectionHeaderSize || count == 0) return null;
        var sections = ReadAt(file, sectionsAt, entrySize * count, length);
        if (sections == null) return null;

        (long Offset, long Size, uint Link, uint Type) Section(int index)
        {
            var s = sections.AsSpan(index * entrySize, SectionHeaderSize);
            return ((long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]),
                BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]), BinaryPrimitives.ReadUInt32LittleEndian(s[0x04..]));
        }

        for (var i = 0; i < count; i++)
        {
            var table = Section(i);
            if (table.Type != SymbolTableType || table.Link >= count) continue;
            var strings = Section((int)table.Link);
            var symbols = ReadAt(file, table.Offset, table.Size, length);
            var text = ReadAt(file, strings.Offset, strings.Size, length);
            if (symbols == null || text == null) return null;
            return Find(symbols, text, names);
        }
        return null;
    }

    private static Dictionary<string, ulong> Find(byte[] symbols, byte[] text, IReadOnlyCollection<string> names)
    {
        // Names are compared as bytes; the wanted ones are plain ASCII identifiers.
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>();
        var twice = new HashSet<string>();
        for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var s = symbols.AsSpan(at, SymbolSize);
            if ((s[4] & 0xF) != FunctionType) continue;
            var section = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]);
            if (section == 0) continue; // an import, not defined here
            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(s);
            if (nameAt >= text.Length) continue;
            var rest = text.AsSpan((int)nameAt);
            var end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            foreach (var (wantedName, bytes) in wanted)
            {
                if (!name.SequenceEqual(bytes)) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(s[8..]);
                if (found.TryGetValue(wantedName, out var earlier) && earlier != value) twice.Add(wantedName);
                found[wantedName] = value;
            }
        }
        foreach (var name in twice) found.Remove(name);
        return found;
    }

    private static byte[]? ReadAt(SafeFileHandle file, long offset, long size, long length)
    {
        if (offset < 0 || size < 0 || size > int.MaxValue || offset + size > length) return null;
        var buffer = new byte[size];
        var done = 0;
        while (done < buffer.Length)
        {
            var n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n <= 0) return null;
            done += n;
        }
        return buffer;
    }
}
