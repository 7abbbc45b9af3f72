/*
 * Checks the symbol reader from two sides: names and addresses it must find in the real Linux
 * library, and files for which it must return null. The positive test compares the returned values
 * with where the running process mapped the library. The rejected files are mostly built from one
 * minimal 64-byte header, with a single property changed per case. Tests that need the real
 * library are skipped where it is absent.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>The symbol table reader that finds raylib's window functions, against the real library and against files it must turn down.</summary>
public class ElfSymbolsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    /// <summary>
    /// The first name can be looked up through the loader's exports; the other two are internal, so
    /// only the full symbol table gives them.
    /// </summary>
    private static readonly string[] Wanted = ["PollInputEvents", "glfwSetMouseButtonCallback", "MouseButtonCallback"];

    [SkippableFact]
    public void Finds_raylibs_exported_and_internal_functions_where_the_library_is_loaded()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists(Library), "The Linux build of raylib is not here.");
        var found = ElfSymbols.Functions(Library, Wanted);

        Assert.NotNull(found);
        Assert.Equal(Wanted.Order(), found.Keys.Order());
        // Three different values show that no name was given another's address.
        Assert.Equal(3, found.Values.Distinct().Count());

        // The exported function lies at the library's load address plus its value: the load
        // address is where the process mapped the start of the file.
        var handle = NativeLibrary.Load(Library);
        var poll = (ulong)NativeLibrary.GetExport(handle, "PollInputEvents");
        // Undoes address = start + value, so a wrong value gives a start that matches no mapping.
        var start = poll - found["PollInputEvents"];
        // Splitting into at most six fields keeps a path with spaces whole in p[5]. Offset zero
        // (p[2]) picks the mapping of the file's beginning, and the hex number before the dash in
        // p[0] is its address.
        var mapped = File.ReadAllLines("/proc/self/maps")
            .Select(l => l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length == 6 && p[5].Trim() == Path.GetFullPath(Library) && p[2] == "00000000")
            .Select(p => ulong.Parse(p[0].Split('-')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture))
            .ToList();
        Assert.Contains(start, mapped);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("32-bit")]
    [InlineData("big-endian")]
    [InlineData("sections past the end")]
    [InlineData("no sections")]
    [InlineData("missing")]
    public void Files_that_are_no_64_bit_little_endian_library_with_a_symbol_table_give_nothing(string kind)
    {
        using var tmp = new TempFolder();
        var path = tmp["lib.so"];
        var header = new byte[64];
        "\u007fELF"u8.CopyTo(header);
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian). The
        // remaining zeros mean no section table, so this header unchanged is the "no sections"
        // case.
        header[4] = 2;
        header[5] = 1;
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "not a library at all, just some words that are long enough to read"u8.ToArray(),
            "truncated" => header[..20],
            "32-bit" => With(header, 4, 1),
            "big-endian" => With(header, 5, 2),
            "sections past the end" => SectionsAt(header, 1 << 20),
            _ => header,
        };
        // For "missing" the path stays without a file, so the reader must answer null there too
        // instead of throwing.
        if (kind != "missing") File.WriteAllBytes(path, bytes);

        Assert.Null(ElfSymbols.Functions(path, Wanted));
    }

    [SkippableFact]
    public void A_stripped_copy_of_the_library_gives_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists(Library), "The Linux build of raylib is not here.");
        Skip.If(X11.Find("strip") == null, "strip is not on the PATH.");
        using var tmp = new TempFolder();
        var stripped = tmp["libraylib.so"];
        var (code, _, error) = X11.Run("strip", null, TimeSpan.FromSeconds(30), "-o", stripped, Library);
        Assert.True(code == 0, error);

        // Stripping removes the full symbol table but leaves the exports, so finding
        // PollInputEvents alone must not yield a partial result.
        Assert.Null(ElfSymbols.Functions(stripped, Wanted));
    }

    /// <summary>
    /// Works on a clone, leaving the caller's header as it was.
    /// </summary>
    private static byte[] With(byte[] header, int at, byte value)
    {
        var copy = (byte[])header.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Fills in the section table's offset (0x28), entry size (0x3A) and count (0x3C). With three
    /// entries of 64 bytes the table looks plausible, and only the offset, 1,048,576 in a 64-byte
    /// file, is out of reach.
    /// </summary>
    private static byte[] SectionsAt(byte[] header, ulong offset)
    {
        var copy = (byte[])header.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(0x28), offset);
        BitConverter.TryWriteBytes(copy.AsSpan(0x3A), (ushort)64);
        BitConverter.TryWriteBytes(copy.AsSpan(0x3C), (ushort)3);
        return copy;
    }
}
