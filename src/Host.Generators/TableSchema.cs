using System;
using System.Collections.Generic;
using System.Text.RegularExpressions;

namespace Host.Generators;

/// <summary>A column of a game table as the generated row class reads it.</summary>
public sealed class TableColumn
{
    public TableColumn(int index, string name, bool isInt)
    {
        Index = index;
        Name = name;
        IsInt = isInt;
    }

    public int Index { get; }

    public string Name { get; }

    public bool IsInt { get; }

    public string TypeName => IsInt ? "int" : "string";
}

/// <summary>
/// The rules that tie table source files to generated classes, shared by the code generator and
/// the content tool so both read a table file the same way.
/// A source file Name.tsv under the setting folder is the table Name, compiled to Name.bytes;
/// the files of a folder Name/ together are the table Name, read in ordinal order of file name.
/// The meta line gives each column's type: "int", or "string" (also when the field is empty or
/// missing).
/// </summary>
public static class TableSchema
{
    public const string SourceExtension = ".tsv";

    /// <summary>Extension of compiled table files: the names the generated tables read.</summary>
    public const string CompiledExtension = ".bytes";

    /// <summary>Files that are tables but get no class (the language files are read by column name).</summary>
    public const string CodeIgnorePattern = "(I18N/.*)|(StringsTable.*)";

    // Members every generated row class has already; a column cannot take their names.
    private static readonly string[] ReservedNames =
    {
        "Reload", "ParsePrimaryKey", "Get_string", "Get_int", "GetType", "ToString", "Equals", "GetHashCode", "MemberwiseClone",
    };

    private static readonly Regex IgnoreRegex = new Regex(CodeIgnorePattern, RegexOptions.CultureInvariant);

    public static bool IsCodeIgnored(string relativePath) => IgnoreRegex.IsMatch(Normalize(relativePath));

    public static string Normalize(string relativePath) => relativePath.Replace('\\', '/').TrimStart('/');

    /// <summary>The table a source file belongs to, or null when its path is not one of a table.</summary>
    public static string? TableNameOf(string relativePath)
    {
        var parts = Normalize(relativePath).Split('/');
        if (parts.Length == 1)
        {
            return StripExtension(parts[0]);
        }

        return parts.Length == 2 ? parts[0] : null;
    }

    /// <summary>The compiled file name the table class reads ("GameConfig/#Base.bytes").</summary>
    public static string CompiledNameOf(string relativePath) => StripExtension(Normalize(relativePath)) + CompiledExtension;

    public static bool IsFolderTable(string relativePath) => Normalize(relativePath).IndexOf('/') >= 0;

    /// <summary>Reads the columns from the header and meta lines; problems are added as texts.</summary>
    public static List<TableColumn> ReadColumns(string headerLine, string metaLine, List<string> problems)
    {
        var names = headerLine.Split('\t');
        var metas = metaLine.Split('\t');
        var columns = new List<TableColumn>(names.Length);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (metas.Length > names.Length)
        {
            problems.Add("meta line has " + metas.Length + " fields, more than the " + names.Length + " columns of the header line");
        }

        for (var k = 0; k < names.Length; k++)
        {
            var name = names[k];
            var meta = k < metas.Length ? metas[k].Trim() : string.Empty;
            if (!IsIdentifier(name))
            {
                problems.Add("column " + k + " name `" + name + "` is not a valid property name");
            }
            else if (Array.IndexOf(ReservedNames, name) >= 0)
            {
                problems.Add("column " + k + " name `" + name + "` is taken by a member of the generated row class");
            }
            else if (!seen.Add(name))
            {
                problems.Add("column " + k + " name `" + name + "` is used twice");
            }

            bool isInt;
            if (meta == "int")
            {
                isInt = true;
            }
            else if (meta.Length == 0 || meta == "string")
            {
                isInt = false;
            }
            else
            {
                problems.Add("column " + k + " `" + name + "` has the unknown type `" + meta + "` (use int or string)");
                isInt = false;
            }

            columns.Add(new TableColumn(k, name, isInt));
        }

        return columns;
    }

    /// <summary>True when two files of one table declare the same columns.</summary>
    public static bool SameColumns(List<TableColumn> a, List<TableColumn> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (a[i].Name != b[i].Name || a[i].IsInt != b[i].IsInt)
            {
                return false;
            }
        }

        return true;
    }

    public static bool IsIdentifier(string name)
    {
        if (name.Length == 0 || !(char.IsLetter(name[0]) || name[0] == '_'))
        {
            return false;
        }

        for (var i = 1; i < name.Length; i++)
        {
            if (!(char.IsLetterOrDigit(name[i]) || name[i] == '_'))
            {
                return false;
            }
        }

        return true;
    }

    private static string StripExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path.Substring(0, dot) : path;
    }
}
