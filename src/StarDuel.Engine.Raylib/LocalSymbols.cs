using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Finds a function that a loaded native library keeps to itself (a local symbol) through the symbol table of
/// its ELF file. The window library links its windowing layer privately and exports none of it; this is how
/// the input reader reaches that layer's callback setters. Answers 0 wherever that is not possible: another
/// system, a library not in ELF64 little-endian form, or one stripped of its symbol table.
/// </summary>
internal static partial class LocalSymbols
{
    private const uint SymbolTableSection = 2;
    private const int FunctionType = 2;

    /// <summary>
    /// The address of <paramref name="localName"/> in the library that exports <paramref name="exportedName"/>
    /// at <paramref name="exportedAddress"/>; the exported one fixes where the library was loaded.
    /// </summary>
    public static nint Find(nint exportedAddress, string exportedName, string localName)
    {
        if (!OperatingSystem.IsLinux() || !BitConverter.IsLittleEndian || IntPtr.Size != 8 || LibraryPath(exportedAddress) is not { } path)
        {
            return 0;
        }
        try
        {
            var values = FunctionValues(File.ReadAllBytes(path), exportedName, localName);
            if (values.TryGetValue(exportedName, out ulong exported) && values.TryGetValue(localName, out ulong local))
            {
                return (nint)((ulong)exportedAddress - exported + local);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
        {
        }
        return 0;
    }

    private static Dictionary<string, ulong> FunctionValues(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007FELF"u8) || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }
        ulong sectionsAt = U64(elf, 40);
        int sectionSize = U16(elf, 58);
        int sectionCount = U16(elf, 60);
        for (int s = 0; s < sectionCount; s++)
        {
            var section = elf.Slice(checked((int)sectionsAt + s * sectionSize), 64);
            if (U32(section, 4) != SymbolTableSection)
            {
                continue;
            }
            var strings = elf.Slice(checked((int)sectionsAt + (int)U32(section, 40) * sectionSize), 64);
            var nameTable = elf.Slice((int)U64(strings, 24), (int)U64(strings, 32));
            var symbols = elf.Slice((int)U64(section, 24), (int)U64(section, 32));
            for (int at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var symbol = symbols.Slice(at, 24);
                if ((symbol[4] & 0xF) != FunctionType)
                {
                    continue;
                }
                var name = nameTable[(int)U32(symbol, 0)..];
                name = name[..name.IndexOf((byte)0)];
                foreach (var wanted in names)
                {
                    if (name.SequenceEqual(Encoding.ASCII.GetBytes(wanted)))
                    {
                        found[wanted] = U64(symbol, 8);
                    }
                }
            }
        }
        return found;
    }

    private static unsafe string? LibraryPath(nint address)
    {
        DlInfo info;
        return dladdr(address, &info) != 0 && info.FileName != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null;
    }

    private static ushort U16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);

    private static uint U32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);

    private static ulong U64(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6")]
    private static unsafe partial int dladdr(nint address, DlInfo* info);
}
