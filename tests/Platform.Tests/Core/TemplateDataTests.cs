/*
 * Loads a template from JSON and checks that node references inside plain data objects point into
 * the right tree. The template's entries refer to its own nodes, while the entries of an
 * instantiated copy refer to the copied nodes.
 */
using System.Text;
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Platform.Tests.Core;

public class TemplateDataTests
{
    [Fact]
    public void Plain_data_entries_resolve_node_references_and_follow_the_copy()
    {
        using var host = new HeadlessHost();
        host.Engine.Log.Console = null;
        var json = """
            {
              "name": "Win",
              "behaviours": [
                { "type": "Platform.Tests.Core.Linked", "fields": {
                    "Entries": [ { "Key": "title", "Target": { "$node": "a/b" } }, { "Key": "root", "Target": { "$node": "" } } ] } }
              ],
              "children": [ { "name": "a", "children": [ { "name": "b" } ] } ]
            }
            """;
        var template = NodeTemplates.LoadTemplate(Encoding.UTF8.GetBytes(json), "Win.json", host.Engine);
        var copy = template.Instantiate();
        var entries = copy.GetBehaviour<Linked>()!.Entries;

        Assert.Equal(["title", "root"], entries.Select(e => e.Key));
        Assert.Same(copy.Find("a/b"), entries[0].Target);
        Assert.Same(copy, entries[1].Target);
        // The template still refers to its own b after the copy was made, so instantiating did not
        // redirect it.
        Assert.Same(template.Find("a/b"), template.GetBehaviour<Linked>()!.Entries[0].Target);
    }
}
