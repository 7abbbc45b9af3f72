using System.Runtime.InteropServices;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// Once the window host has settled the C library's limits, blocks of a few megabytes (as the
/// software GL allocates for its draws) come from the heap, where they are reused, rather than
/// being mapped from the system afresh each time; larger ones are still mapped on their own.
/// </summary>
public sealed partial class NativeHeapTests
{
    [LibraryImport("libc", EntryPoint = "malloc")]
    private static partial nint Malloc(nuint size);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(nint block);

    [SkippableTheory]
    [InlineData(256 * 1024, false)]
    [InlineData(3 * 1024 * 1024, false)]
    [InlineData(NativeHeap.LargeBlock, false)]
    [InlineData(NativeHeap.LargeBlock * 2, true)]
    public void Blocks_up_to_the_large_size_come_from_the_heap(int size, bool mappedOnItsOwn)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The limits are glibc's.");
        Skip.IfNot(NativeHeap.KeepLargeBlocks(), "This C library takes no such limits.");
        var block = Malloc((nuint)size - 64);
        Assert.NotEqual(0, block);
        try
        {
            // glibc marks a block mapped on its own in the size word before it (the second bit).
            var sizeWord = (ulong)Marshal.ReadInt64(block - 8);
            Assert.Equal(mappedOnItsOwn, (sizeWord & 2) != 0);
        }
        finally
        {
            Free(block);
        }
    }
}
