/*
 * Finds the one-line summary of a symbol for the script API model. AddFile has to run for each
 * documentation file before Of is asked, because it fills the table that Of searches for symbols
 * without source. Symbols with source use the compiler's own doc comment instead. Both paths go
 * through Flatten, which collects the text with Append and squeezes the white space.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace Host.Generators;

/// <summary>
/// Doc-comment summaries of the listed classes' members: from the compiler for the game's own
/// source, from the referenced assemblies' XML documentation files (given as AdditionalFiles) for
/// the rest. Plain text, one line, references shown by their short names.
/// </summary>
internal sealed class DocSummaries
{
    /// <summary>
    /// Keyed by documentation id, such as T:System.String; a later file replaces the text of an id
    /// already present.
    /// </summary>
    private readonly Dictionary<string, string> _byId = new Dictionary<string, string>();

    public void AddFile(string text)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            // The whole text is parsed before the loop, so a damaged file adds nothing. A DTD
            // raises the same XmlException.
            var doc = XDocument.Load(reader);
            foreach (var member in doc.Descendants("member"))
            {
                if (member.Attribute("name")?.Value is { } id && member.Element("summary") is { } summary)
                {
                    _byId[id] = Flatten(summary);
                }
            }
        }
        catch (XmlException)
        {
            // A damaged documentation file only loses its summaries.
        }
    }

    public string? Of(ISymbol symbol)
    {
        // Turns List<int>.Add into List<T>.Add, the form that documentation ids describe.
        var original = symbol.OriginalDefinition;
        if (original.Locations.Any(l => l.IsInSource))
        {
            var xml = original.GetDocumentationCommentXml();
            if (string.IsNullOrWhiteSpace(xml))
            {
                return null;
            }

            try
            {
                return XElement.Parse(xml).Element("summary") is { } s ? Empty(Flatten(s)) : null;
            }
            catch (XmlException)
            {
                return null;
            }
        }

        return original.GetDocumentationCommentId() is { } id && _byId.TryGetValue(id, out var text) ? Empty(text) : null;
    }

    /// <summary>
    /// An empty summary counts as none, so callers test only for null.
    /// </summary>
    private static string? Empty(string s) => s.Length == 0 ? null : s;

    private static string Flatten(XElement element)
    {
        var sb = new StringBuilder();
        Append(sb, element);
        // A null separator splits at white space, so line breaks and indents become single spaces.
        var words = sb.ToString().Split((char[]?)null, System.StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" ", words);
    }

    private static void Append(StringBuilder sb, XNode node)
    {
        switch (node)
        {
            case XText t:
                sb.Append(t.Value);
                break;
            case XElement e when e.Name.LocalName is "see" or "seealso":
                // The first attribute present wins, and the element's own text is the last resort.
                var cref = e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("href")?.Value ?? e.Value;
                sb.Append('`').Append(ShortName(cref)).Append('`');
                break;
            case XElement e when e.Name.LocalName is "paramref" or "typeparamref":
                sb.Append('`').Append(e.Attribute("name")?.Value).Append('`');
                break;
            case XElement e when e.Name.LocalName == "c":
                sb.Append('`').Append(e.Value).Append('`');
                break;
            case XElement e:
                // The spaces keep words of neighbouring paragraphs apart; Flatten removes the
                // surplus.
                sb.Append(' ');
                foreach (var child in e.Nodes())
                {
                    Append(sb, child);
                }

                sb.Append(' ');
                break;
        }
    }

    // "M:Vortel.Log.Info(System.String)" -> "Log.Info"; "T:System.String" -> "String".
    private static string ShortName(string cref)
    {
        var s = cref.Length > 2 && cref[1] == ':' ? cref.Substring(2) : cref;
        var paren = s.IndexOf('(');
        if (paren >= 0)
        {
            s = s.Substring(0, paren);
        }

        var parts = s.Split('.');
        // Only types lose their qualifier: P:A.B.C becomes B.C, while a langword such as null has
        // no dot and stays whole.
        return parts.Length >= 2 && cref.StartsWith("T:", System.StringComparison.Ordinal) ? parts[parts.Length - 1]
            : parts.Length >= 2 ? parts[parts.Length - 2] + "." + parts[parts.Length - 1]
            : s;
    }
}
