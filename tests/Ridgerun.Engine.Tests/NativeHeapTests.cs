using System.Globalization;
using System.Runtime.InteropServices;
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class NativeHeapTests
{
    /// <summary>Whether any mapping of this process covers the address.</summary>
    private static bool Mapped(nuint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var range = line[..line.IndexOf(' ')].Split('-');
            if (address >= nuint.Parse(range[0], NumberStyles.HexNumber) && address < nuint.Parse(range[1], NumberStyles.HexNumber)) return true;
        }
        return false;
    }

    [SkippableFact]
    public void Large_blocks_are_mapped_on_their_own_and_given_back_when_freed()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the C heap's settings are glibc's");
        NativeHeap.MapLargeBlocks(256 * 1024);
        // Freed large blocks used to raise the threshold, sending the next ones of their size to the heap.
        for (int round = 0; round < 3; round++)
        {
            var pointer = Marshal.AllocHGlobal(4 << 20); // malloc
            var block = (nuint)(nint)pointer;
            for (int at = 0; at < 4 << 20; at += 4096) Marshal.WriteByte(pointer, at, 1);
            Assert.True(Mapped(block));
            Marshal.FreeHGlobal(pointer);
            Assert.False(Mapped(block), $"round {round}: the freed 4 MB block is still mapped");
        }
    }
}
