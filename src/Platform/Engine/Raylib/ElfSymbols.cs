/*
 * Finds functions by name in a loaded library's file on disk and works out where they sit in
 * memory. Find asks MappedFile which file backs a known address, ReadFunctions walks that file's
 * section headers to the symbol table, and Functions picks the wanted names out of it. One
 * export's live address minus its value in the file gives the shift to apply, and a second export
 * must agree before an address is handed out. The format checks throw InvalidDataException, which
 * Find turns into null plus a reason.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Platform.Engine.RaylibHost;

/// <summary>
/// Addresses of functions a loaded Linux library keeps to itself, from its ELF symbol table:
/// Raylib links GLFW in without exporting it, and GLFW's event callbacks are the only place that
/// sees every press and release.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// 64 MiB per table. The sizes come from the file itself, so Read checks them against this
    /// before it allocates.
    /// </summary>
    private const int MaxTableBytes = 64 << 20;

    /// <summary>
    /// Finds the named functions in the library that holds <paramref name="anchorExport"/> (an
    /// exported function, already loaded). Null when the library is not a 64-bit ELF file with a
    /// symbol table, a name is missing, or the table's addresses disagree with the loaded exports.
    /// </summary>
    public static Dictionary<string, nint>? Find(nint anchorAddress, string anchorExport, nint checkAddress, string checkExport, IReadOnlyCollection<string> names, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
        {
            why = "not a Linux 64-bit process";
            return null;
        }

        var path = MappedFile(anchorAddress);
        if (path is null)
        {
            why = "the library's file is not in /proc/self/maps";
            return null;
        }

        Dictionary<string, ulong> values;
        try
        {
            // The two exports are read along with the names because their file values are needed
            // to work out and check the shift.
            var wanted = new HashSet<string>(names) { anchorExport, checkExport };
            values = ReadFunctions(path, wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = $"{path}: {e.Message}";
            return null;
        }

        if (!values.TryGetValue(anchorExport, out var anchor) || !values.TryGetValue(checkExport, out var check))
        {
            why = $"{path} has no symbol table with {anchorExport} and {checkExport}";
            return null;
        }

        // With a file value of 0x1000 and a live address of 0x7F0000001000 the bias is
        // 0x7F0000000000, so a function at 0x2500 in the file is at 0x7F0000002500.
        var bias = (ulong)anchorAddress - anchor;
        // A file that differs from the mapped one, say replaced on disk since loading, would
        // normally shift the two exports by different amounts.
        if (bias + check != (ulong)checkAddress)
        {
            why = $"{path}'s symbol table does not match the loaded library";
            return null;
        }

        var found = new Dictionary<string, nint>();
        foreach (var name in names)
        {
            // One missing name fails the whole search, so a caller gets all the names or null.
            if (!values.TryGetValue(name, out var value))
            {
                why = $"{path} has no {name}";
                return null;
            }

            found[name] = (nint)(bias + value);
        }

        return found;
    }

    // The file mapped at the address, from the process's own memory map.
    private static string? MappedFile(nint address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // A line starts like "7f10a000-7f10c000 r-xp": the dash and the first space enclose
            // two hex numbers. Lines that do not parse are skipped.
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash
                || !ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end))
            {
                continue;
            }

            // The end is exclusive: an address equal to it belongs to the next mapping.
            if (a >= start && a < end)
            {
                // The path comes last, so it runs from the first slash to the end of the line,
                // spaces included. A mapping without a file has no slash.
                var slash = line.IndexOf('/');
                return slash < 0 ? null : line[slash..];
            }
        }

        return null;
    }

    private static Dictionary<string, ulong> ReadFunctions(string path, HashSet<string> wanted)
    {
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[64];
        file.ReadExactly(header);
        // Byte 4 is the class (2 is 64-bit) and byte 5 the byte order (1 is little-endian); the
        // fixed offsets below hold only for this form.
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
        {
            throw new InvalidDataException("not a little-endian 64-bit ELF file");
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        // A 64-bit section header takes 64 bytes, the length sliced below; a larger entry size
        // only widens the stride.
        if (entrySize < 64 || count == 0 || sectionsAt + ((ulong)entrySize * count) > (ulong)file.Length)
        {
            throw new InvalidDataException("bad section table");
        }

        var sections = Read(file, sectionsAt, (ulong)entrySize * count);
        for (var i = 0; i < count; i++)
        {
            var s = sections.AsSpan(i * entrySize, 64);
            const uint symbolTable = 2;
            // Type 2 is the full table, which lists local functions too; the dynamic table, a
            // different type, is passed over.
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != symbolTable)
            {
                continue;
            }

            // The link field is the index of the section that holds this table's names.
            var link = BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            if (link >= count)
            {
                throw new InvalidDataException("bad string table link");
            }

            var strings = sections.AsSpan((int)link * entrySize, 64);
            var symbols = Read(file, BinaryPrimitives.ReadUInt64LittleEndian(s[24..]), BinaryPrimitives.ReadUInt64LittleEndian(s[32..]));
            var names = Read(file, BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]));
            return Functions(symbols, names, wanted);
        }

        throw new InvalidDataException("no symbol table (stripped)");
    }

    private static Dictionary<string, ulong> Functions(byte[] symbols, byte[] names, HashSet<string> wanted)
    {
        const int symbolSize = 24;
        const int function = 2;
        var found = new Dictionary<string, ulong>();
        for (var at = 0; at + symbolSize <= symbols.Length; at += symbolSize)
        {
            var sym = symbols.AsSpan(at, symbolSize);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            // The low four bits of the info byte are the type: 0x12 (global) and 0x02 (local) both
            // give 2. A value of 0 marks a function defined elsewhere.
            if ((sym[4] & 0xF) != function || value == 0)
            {
                continue;
            }

            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
            if (nameAt >= names.Length)
            {
                continue;
            }

            // Names end with a zero byte; one without it runs to the end of the table.
            var end = Array.IndexOf(names, (byte)0, (int)nameAt);
            var name = System.Text.Encoding.ASCII.GetString(names, (int)nameAt, (end < 0 ? names.Length : end) - (int)nameAt);
            if (wanted.Contains(name))
            {
                // A name twice (a local and a global copy) cannot say which is meant.
                if (!found.TryAdd(name, value) && found[name] != value)
                {
                    throw new InvalidDataException($"{name} is defined twice");
                }
            }
        }

        return found;
    }

    private static byte[] Read(FileStream file, ulong offset, ulong length)
    {
        if (length > MaxTableBytes || offset + length > (ulong)file.Length)
        {
            throw new InvalidDataException("a table lies outside the file or is too large");
        }

        var bytes = new byte[length];
        file.Position = (long)offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
