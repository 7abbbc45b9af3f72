/*
 * Checks what DesktopOpener would launch by inspecting the start info it builds, and that refused
 * targets give a non-null result. The PNG test encodes random pixels, reads them back through the
 * test project's own Png reader, and then walks the raw bytes chunk by chunk. That way both the
 * picture and the file's structure are covered.
 */
using System.Buffers.Binary;
using Parvola.Platform;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>How the desktop hands addresses and folders to the system's opener (without starting it), and the PNG writer.</summary>
public sealed class DesktopServiceTests
{
    [Theory]
    [InlineData(DesktopOpener.HostSystem.Linux, true, "xdg-open")]
    [InlineData(DesktopOpener.HostSystem.Linux, false, "xdg-open")]
    [InlineData(DesktopOpener.HostSystem.MacOS, true, "open")]
    [InlineData(DesktopOpener.HostSystem.Windows, false, "explorer.exe")]
    public void The_opener_gets_the_target_as_its_one_argument_and_no_shell(DesktopOpener.HostSystem system, bool web, string program)
    {
        // Quotes, spaces and semicolons in a folder's name stay inside the one argument.
        var target = web ? "https://parvola.example/feedback?a=1&b=2" : "/home/player/My \"Parvola\"; $(id)/";
        var info = DesktopOpener.StartInfoFor(target, web, system);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        // ArgumentList passes each entry as one argument and does the quoting itself, while
        // Arguments is a single string that would need quoting by hand. That is why it must stay
        // empty.
        Assert.Equal([target], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void On_windows_a_checked_web_address_goes_to_the_shells_default_browser_as_the_file_to_open()
    {
        // This is the one combination here that uses the shell: FileName holds the address itself,
        // and there is no program to pass arguments to.
        var info = DesktopOpener.StartInfoFor("https://parvola.example/", web: true, DesktopOpener.HostSystem.Windows);
        Assert.True(info.UseShellExecute);
        Assert.Equal("https://parvola.example/", info.FileName);
        Assert.Empty(info.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://parvola.example/")]
    public void The_desktop_opener_checks_again_and_starts_nothing_for_a_refused_address(string address)
    {
        // A non-null result reports that the address was not opened. OpenWebPage is called
        // directly here, so it must do its own check on the scheme.
        Assert.NotNull(new DesktopOpener().OpenWebPage(new Uri(address)));
    }

    [Theory]
    [InlineData("relative/folder")]
    [InlineData("-rf")]
    [InlineData("/no/such/folder/anywhere")]
    public void A_folder_that_is_not_a_full_path_to_a_folder_is_not_opened(string path)
    {
        // "-rf" is the case where a path could be read as an option by the program that receives
        // it.
        Assert.NotNull(new DesktopOpener().OpenFolder(path));
    }

    [Fact]
    public void A_picture_written_as_png_reads_back_the_same_with_correct_checksums()
    {
        var px = new byte[37 * 11 * 4];
        // The fixed seed gives the same 1628 bytes (37 × 11 pixels of 4 bytes) on each run, and
        // the unequal odd sides would expose swapped dimensions.
        var random = new Random(3);
        random.NextBytes(px);
        var bytes = PngEncoder.Encode(new Texture("Noise", 37, 11, px));

        using var tmp = new TempFolder();
        File.WriteAllBytes(tmp["noise.png"], bytes);
        var png = Png.Read(tmp["noise.png"]);
        Assert.Equal((37, 11), (png.Width, png.Height));
        Assert.Equal(px, png.Rgba);

        // Every chunk's CRC covers its type and data.
        var pos = 8;
        var chunks = new List<string>();
        // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC, so each
        // step is 12 plus the length. The walk starts at 8, behind the PNG signature, and IEND
        // with no data moves it by 12 to the end.
        while (pos < bytes.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            // Crc takes a running value and does not finish it: the caller starts with all bits
            // set and inverts the result, as CRC-32 requires. The span starts behind the length
            // field, which the checksum leaves out.
            var crc = PngEncoder.Crc(0xFFFFFFFFu, bytes.AsSpan(pos + 4, 4 + length)) ^ 0xFFFFFFFFu;
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + length)), crc);
            chunks.Add(System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4));
            pos += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        // The empty IEND chunk's checksum is the well-known AE 42 60 82.
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, bytes[^4..]);
    }
}
