/*
 * Checks which type names in templates BehaviourTypes.Resolve accepts: full names and short names
 * of concrete behaviours give the type, anything else gives null.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.Assets;

public sealed class BehaviourTypeNameTests
{
    [Theory]
    [InlineData("Platform.Engine.UI.Text", typeof(Text))]
    [InlineData("Platform.Tests.Assets.BehaviourTypeNameTests+NamedProbe", typeof(NamedProbe))]
    [InlineData("NamedProbe", typeof(NamedProbe))]
    [InlineData("Platform.Engine.UI.Graphic", null)]
    [InlineData("Platform.Engine.Node", null)]
    [InlineData("System.String", null)]
    [InlineData("No.Such.Behaviour", null)]
    public void Template_type_names_resolve_to_concrete_behaviours_only(string name, Type? expected) =>
        Assert.Equal(expected, BehaviourTypes.Resolve(name));

    /// <summary>
    /// Being nested, its full name joins the outer class with a plus sign.
    /// </summary>
    public sealed class NamedProbe : NodeBehaviour
    {
    }
}
