/*
 * Supplies the two numbers that give the in-memory address of a library function that is not
 * exported on macOS. MouseButtonHook.FindMachO asks Dyld for the loaded image's path and slide,
 * then has MachOSymbols read that same file for each symbol's value, and adds the two. The parser
 * walks the load commands to the symbol table and resolves each entry's name through the string
 * table.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Rolliko.Desktop.Input;

/// <summary>Looks up symbols, local ones included, in a 64-bit Mach-O image's symbol table (LC_SYMTAB).</summary>
internal static class MachOSymbols
{
    public static readonly string[] Wanted = ["_InitWindow", "_glfwSetMouseButtonCallback", "_glfwGetCurrentContext"];

    private const uint Magic64 = 0xFEEDFACF;
    private const uint LcSymtab = 0x2;
    /// <summary>
    /// NStab and NType are bit masks over n_type; NSect is the masked value of a symbol defined in
    /// a section.
    /// </summary>
    private const byte NStab = 0xE0, NType = 0x0E, NSect = 0x0E;

    /// <summary>Name to file value (n_value) of each defined symbol in <paramref name="names"/> found.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names) => Parse(File.ReadAllBytes(path), path, names);

    internal static Dictionary<string, ulong> Parse(ReadOnlySpan<byte> data, string path, string[] names)
    {
        // The header takes 32 bytes and the load commands follow it, hence the starting offset
        // below.
        if (data.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic64)
            throw new InvalidDataException($"{path} is not a 64-bit Mach-O image");
        var ncmds = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        var at = 32;
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < ncmds; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            // A command's own type and size fill 8 bytes; a size of 0 would keep the walk on the
            // same command.
            if (size < 8) throw new InvalidDataException($"{path}: a load command has size {size}");
            if (cmd == LcSymtab)
            {
                var symoff = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 8)..]);
                var nsyms = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 12)..]);
                var stroff = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 16)..]);
                for (var s = 0; s < nsyms; s++)
                {
                    // nlist_64: n_strx u32, n_type u8, n_sect u8, n_desc u16, n_value u64
                    var sym = data.Slice(symoff + s * 16, 16);
                    var type = sym[4];
                    // Type 0x0E (local) and 0x0F (external) both pass; 0x01 (undefined) masks to 0
                    // and is skipped, as are debugging entries.
                    if ((type & NStab) != 0 || (type & NType) != NSect) continue;
                    var nameAt = stroff + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    var end = data[nameAt..].IndexOf((byte)0);
                    var name = Encoding.ASCII.GetString(data.Slice(nameAt, end));
                    // A name met twice keeps its last value, and a missing one is simply absent,
                    // so callers must check.
                    if (Array.IndexOf(names, name) >= 0) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                }
            }
            at += size;
        }
        return found;
    }
}

/// <summary>The macOS loader's list of loaded images and their slides.</summary>
internal static partial class Dyld
{
    private const string Lib = "/usr/lib/libSystem.B.dylib";

    [LibraryImport(Lib, EntryPoint = "_dyld_image_count")]
    private static partial uint ImageCount();

    [LibraryImport(Lib, EntryPoint = "_dyld_get_image_name")]
    private static partial nint ImageName(uint index);

    [LibraryImport(Lib, EntryPoint = "_dyld_get_image_vmaddr_slide")]
    private static partial nint ImageSlide(uint index);

    /// <summary>The path and slide of the loaded image whose file is named <paramref name="fileName"/>.</summary>
    public static (string Path, nint Slide)? FindImage(string fileName)
    {
        var n = ImageCount();
        for (uint i = 0; i < n; i++)
        {
            if (Marshal.PtrToStringUTF8(ImageName(i)) is not { } path) continue;
            // The slash makes the whole file name match: "/a/libx.dylib" fits "libx.dylib",
            // "/a/mylibx.dylib" does not.
            if (path.EndsWith("/" + fileName, StringComparison.Ordinal)) return (path, ImageSlide(i));
        }
        return null;
    }
}
