/*
 * Turns one class symbol into a BoundClass, the groups of members that scripts can call. The
 * generator makes one BindingScanner and calls Scan per listed class, so the set of warnings
 * already given is shared between classes. Scan passes one BoundClass through the Add methods,
 * which append groups in a fixed order. Methods, events, properties and fields are gathered from
 * the type and its bases, most derived first, while constructors and operators come from the type
 * alone. Visible and the type checks filter candidates, and SetArity uses Counts to work out how
 * many Lua values a method or operator group takes and returns.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Host.Generators;

/// <summary>A member group of one class as scripts reach it (one Lua function).</summary>
internal sealed class BoundGroup
{
    public string Kind = "Method";
    public string Name = string.Empty;
    public bool IsStatic;
    public string Declaring = string.Empty;
    /// <summary>
    /// A null entry stands for a call with no method symbol behind it: an event's add or remove, or
    /// a value type's default.
    /// </summary>
    public List<IMethodSymbol?> Overloads = [];
    /// <summary>
    /// The event, property or field behind the group; stays null for groups made of method
    /// overloads.
    /// </summary>
    public ISymbol? Member;
    public string? EventOp;
    /// <summary>
    /// Lua arguments taken, counting the object itself for an instance member; -1 when there is no
    /// single count or none was worked out.
    /// </summary>
    public int Arity = -1;
    /// <summary>
    /// Values returned, 0 or 1; -1 when overloads differ, when there are more, or when none was
    /// worked out.
    /// </summary>
    public int Results = -1;
}

internal sealed class BoundClass
{
    public INamedTypeSymbol Type = null!;
    public List<BoundGroup> Groups = [];
    /// <summary>
    /// Filled for enums only, which return from Scan before any group is added.
    /// </summary>
    public List<string> Values = [];
    public bool HasClassTable;
}

/// <summary>
/// Picks the members of a class scripts reach, by the binding's rules: public, not System.Object's,
/// not obsolete, not on the black list, with parameter and result types a script can pass (out
/// parameters come back as extra results); inherited members too, a member hidden by signature
/// once; statics of base classes on the class table.
/// </summary>
internal sealed class BindingScanner(List<string[]> blackList, SourceProductionContext context)
{
    /// <summary>
    /// Matched by name alone, so a class's own override or overload of ToString or Equals is hidden
    /// as well.
    /// </summary>
    private static readonly HashSet<string> HiddenMembers =
        ["GetType", "MemberwiseClone", "Finalize", "ReferenceEquals", "GetHashCode", "Equals", "ToString", "Deconstruct"];

    private static readonly HashSet<string> HiddenDeclaring =
        ["System.Object", "System.ValueType", "System.Enum", "System.Delegate", "System.MulticastDelegate", "System.MarshalByRefObject", "System.Attribute"];

    internal static readonly string[] OperatorNames =
        ["op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_Modulus", "op_UnaryNegation", "op_LessThan", "op_LessThanOrEqual"];

    /// <summary>
    /// Display texts of members already reported, kept for the scanner's whole life.
    /// </summary>
    private readonly HashSet<string> _warned = [];

    public BoundClass Scan(INamedTypeSymbol type)
    {
        // A constructed generic such as List<int> gets no class table, so its statics and
        // constructors are skipped below.
        var bound = new BoundClass { Type = type, HasClassTable = !IsConstructedGeneric(type) };
        if (type.TypeKind == TypeKind.Enum)
        {
            foreach (var f in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.DeclaredAccessibility == Accessibility.Public))
            {
                bound.Values.Add(f.Name);
            }

            return bound;
        }

        // Instance methods, events, properties and fields, then the class table's.
        AddMethods(bound, type, false);
        AddEvents(bound, type, false);
        AddAccessors(bound, type, false);
        if (bound.HasClassTable)
        {
            AddMethods(bound, type, true);
            AddEvents(bound, type, true);
            AddAccessors(bound, type, true);
            AddConstructors(bound, type);
        }

        AddOperators(bound, type);
        return bound;
    }

    /// <summary>
    /// A type nested in a constructed generic counts too, so List&lt;int&gt;.Enumerator gives true,
    /// while the unbound List&lt;&gt; gives false.
    /// </summary>
    public static bool IsConstructedGeneric(INamedTypeSymbol t) =>
        (t.IsGenericType && !t.IsUnboundGenericType) || (t.ContainingType is { } outer && IsConstructedGeneric(outer));

    /// <summary>The type itself and its bases, most derived first, up to the hidden base classes.</summary>
    private static IEnumerable<INamedTypeSymbol> Chain(INamedTypeSymbol type)
    {
        // The walk runs on through System.Object, whose members Visible drops later. An interface
        // has a null BaseType, so the loop yields only the interface itself.
        for (var t = type; t is not null; t = t.BaseType)
        {
            yield return t;
        }
    }

    /// <summary>The full name as reflection gives it, nested classes joined with ".".</summary>
    public static string FullName(INamedTypeSymbol t)
    {
        // MetadataName keeps the arity mark but not the type arguments: Dictionary<int,
        // string>.Enumerator in System.Collections.Generic ends in Dictionary`2.Enumerator. Black
        // list entries are compared with this form.
        var name = t.ContainingType is { } outer ? FullName(outer) + "." + t.MetadataName
            : t.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() + "." + t.MetadataName
            : t.MetadataName;
        return name;
    }

    /// <summary>
    /// The owner is the class being scanned and may only inherit the member, so a black list entry
    /// can name either the owner or the declaring class.
    /// </summary>
    private bool Visible(ISymbol m, INamedTypeSymbol owner)
    {
        if (HiddenMembers.Contains(m.Name) || m.ContainingType is null || HiddenDeclaring.Contains(FullName(m.ContainingType)))
        {
            return false;
        }

        if (m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute"))
        {
            return false;
        }

        var ownerName = FullName(owner);
        var declaring = FullName(m.ContainingType);
        foreach (var entry in blackList)
        {
            // An entry reads class, member, then optional parameter types; shorter ones are
            // ignored.
            if (entry.Length < 2 || entry[1] != m.Name || (entry[0] != ownerName && entry[0] != declaring))
            {
                continue;
            }

            // Two strings hide every overload of that name. For a property, field or event the
            // extra strings are not looked at.
            if (entry.Length == 2 || m is not IMethodSymbol method)
            {
                return false;
            }

            // With types given, the count and each position must match, by full or short name: a
            // class, Log, System.String and Int32 hide Log(string, int) but leave Log(string).
            if (method.Parameters.Length == entry.Length - 2 &&
                method.Parameters.Select((p, i) => p.Type is INamedTypeSymbol pt && (FullName(pt) == entry[i + 2] || pt.MetadataName == entry[i + 2])).All(x => x))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Rejects types that have no fixed, boxable form to hand to a script: pointers, ref structs
    /// such as Span&lt;int&gt;, unresolved names and anything still open on a type parameter.
    /// </summary>
    private static bool BindableType(ITypeSymbol t) =>
        t.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Error) &&
        !t.IsRefLikeType && !ContainsTypeParameter(t);

    /// <summary>
    /// Looks inside arrays and type arguments, so Dictionary&lt;string, T[]&gt; is caught. The
    /// containing type is checked too, because List&lt;T&gt;.Enumerator has no type arguments of
    /// its own.
    /// </summary>
    private static bool ContainsTypeParameter(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => ContainsTypeParameter(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.Any(ContainsTypeParameter) || (n.ContainingType is { } c && ContainsTypeParameter(c)),
        _ => false,
    };

    /// <summary>Null when bindable, else why not.</summary>
    private static string? WhyNot(IMethodSymbol m)
    {
        if (m.IsGenericMethod)
        {
            return "an open generic method";
        }

        foreach (var p in m.Parameters)
        {
            // Out parameters are allowed because they come back as results, but their type must
            // still be bindable. Other by-reference kinds are refused whatever their type.
            if (p.RefKind == RefKind.Out)
            {
                if (!BindableType(p.Type))
                {
                    return $"parameter '{p.Name}' has type {p.Type.ToDisplayString()}";
                }
            }
            else if (p.RefKind != RefKind.None)
            {
                return $"parameter '{p.Name}' is passed by reference ({p.RefKind.ToString().ToLowerInvariant()})";
            }
            else if (!BindableType(p.Type))
            {
                return $"parameter '{p.Name}' has type {p.Type.ToDisplayString()}";
            }
        }

        if (m.ReturnsByRef || m.ReturnsByRefReadonly)
        {
            return "it returns by reference";
        }

        return m.ReturnsVoid || BindableType(m.ReturnType) ? null : $"it returns {m.ReturnType.ToDisplayString()}";
    }

    private void Warn(ISymbol member, string why)
    {
        var text = member.ToDisplayString();
        // Add returns false for a text already present, so a base member met through two listed
        // classes is reported once.
        if (_warned.Add(text))
        {
            context.ReportDiagnostic(Diagnostic.Create(LuaBindingsGenerator.Unbindable, Location.None, text, why));
        }
    }

    private bool Bindable(IMethodSymbol m, bool warn = true)
    {
        var why = WhyNot(m);
        if (why is not null && warn)
        {
            Warn(m, why);
        }

        return why is null;
    }

    /// <summary>
    /// Holds the name, ref kinds and parameter types but not the return type: M(int, out string)
    /// gives M(Noneint,Outstring). A derived method therefore matches the base method it overrides
    /// or hides.
    /// </summary>
    private static string Signature(IMethodSymbol m) =>
        m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";

    private void AddMethods(BoundClass bound, INamedTypeSymbol type, bool isStatic)
    {
        var groups = new Dictionary<string, BoundGroup>();
        var seen = new HashSet<string>();
        foreach (var t in Chain(type))
        {
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
            {
                // The kind test keeps out property and event accessors, operators and
                // constructors, which have their own paths. The signature is claimed last in this
                // test but before Visible and Bindable, so a derived method that fails those still
                // blocks the base method it hides.
                if (m.IsStatic != isStatic || m.DeclaredAccessibility != Accessibility.Public ||
                    m.MethodKind is not (MethodKind.Ordinary or MethodKind.DelegateInvoke) || !seen.Add(Signature(m)))
                {
                    continue;
                }

                if (!Visible(m, type) || !Bindable(m))
                {
                    continue;
                }

                if (!groups.TryGetValue(m.Name, out var g))
                {
                    // The declaring class is that of the first overload kept, which is the most
                    // derived one.
                    g = new BoundGroup { Kind = "Method", Name = m.Name, IsStatic = isStatic, Declaring = FullName(m.ContainingType) };
                    groups[m.Name] = g;
                    bound.Groups.Add(g);
                }

                g.Overloads.Add(m);
            }
        }

        // Arity has to wait until the whole chain is walked, because a base class can add
        // overloads to an existing group.
        foreach (var g in groups.Values)
        {
            SetArity(g);
        }
    }

    /// <summary>
    /// Needs at least one overload, since the first one sets the count the others are compared
    /// with.
    /// </summary>
    private static void SetArity(BoundGroup g)
    {
        var self = g.IsStatic ? 0 : 1;
        var counts = g.Overloads.Select(Counts).ToList();
        var first = counts[0];
        // An instance Move(int, int) alone gives 2 + 1 = 3. Adding Move(int), a default value or a
        // params array makes the count vary, so the result is -1.
        g.Arity = counts.All(c => c.Inputs == first.Inputs && c.Required == c.Inputs && !c.HasParams) ? first.Inputs + self : -1;
        var results = counts.Select(c => c.Results).Distinct().ToList();
        // A bool method with one out parameter pushes two values, so its group gets -1 even when
        // it is the only overload.
        g.Results = results.Count == 1 && results[0] <= 1 ? results[0] : -1;
    }

    /// <summary>Lua arguments taken, required, whether the last is a params array, values pushed after the flag.</summary>
    public static (int Inputs, int Required, bool HasParams, int Results) Counts(IMethodSymbol? m)
    {
        // The default of a value type takes nothing and pushes one value. Event groups hold null
        // as well, but AddEvents sets their counts itself.
        if (m is null)
        {
            return (0, 0, false, 1);
        }

        // For a bool method (int a, int b = 0, out int c, params int[] rest) the loop ends with 3
        // inputs, 1 required, 1 out and a params array, so the method returns (3, 1, true, 2).
        int inputs = 0, required = 0, outs = 0;
        var hasParams = false;
        for (var i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            if (p.RefKind == RefKind.Out)
            {
                outs++;
                continue;
            }

            inputs++;
            if (p.HasExplicitDefaultValue || p.IsOptional)
            {
                continue;
            }

            if (i == m.Parameters.Length - 1 && p.IsParams && p.Type is IArrayTypeSymbol)
            {
                hasParams = true;
            }
            else
            {
                // Takes the running count instead of adding one, so an optional parameter standing
                // before a required one becomes required too.
                required = inputs;
            }
        }

        // A constructor symbol returns void, yet the call pushes the new object.
        var hasResult = m.MethodKind == MethodKind.Constructor || !m.ReturnsVoid;
        return (inputs, required, hasParams, (hasResult ? 1 : 0) + outs);
    }

    private void AddEvents(BoundClass bound, INamedTypeSymbol type, bool isStatic)
    {
        var seen = new HashSet<string>();
        foreach (var e in Chain(type).SelectMany(t => t.GetMembers().OfType<IEventSymbol>()))
        {
            if (e.IsStatic != isStatic || e.DeclaredAccessibility != Accessibility.Public || !seen.Add(e.Name) || !Visible(e, type))
            {
                continue;
            }

            if (!BindableType(e.Type))
            {
                Warn(e, $"its handler type is {e.Type.ToDisplayString()}");
                continue;
            }

            // One event becomes two groups: Changed gives add_Changed with += and remove_Changed
            // with -=.
            foreach (var (prefix, op) in new[] { ("add_", "+="), ("remove_", "-=") })
            {
                bound.Groups.Add(new BoundGroup
                {
                    Kind = "Method",
                    Name = prefix + e.Name,
                    IsStatic = isStatic,
                    Declaring = FullName(e.ContainingType),
                    Member = e,
                    EventOp = op,
                    Overloads = [null],
                    Arity = -1,
                    Results = -1,
                });
            }
        }
    }

    private void AddAccessors(BoundClass bound, INamedTypeSymbol type, bool isStatic)
    {
        // Shared by the property loop and the field loop, so a field is skipped when a property in
        // the chain has already claimed its name.
        var seen = new HashSet<string>();
        var chain = Chain(type).ToList();
        foreach (var p in chain.SelectMany(t => t.GetMembers().OfType<IPropertySymbol>()))
        {
            if (p.IsStatic != isStatic || p.IsIndexer || p.DeclaredAccessibility != Accessibility.Public && !HasPublicAccessor(p))
            {
                continue;
            }

            // Unlike in AddMethods, the name is not claimed yet, so a property dropped here leaves
            // a base property of the same name in play.
            if (!Visible(p, type))
            {
                continue;
            }

            if (!BindableType(p.Type) || p.ReturnsByRef || p.ReturnsByRefReadonly)
            {
                // An unbindable property does claim its name, so a base property cannot take its
                // place, and a second one gives no further warning.
                if (seen.Add(p.Name))
                {
                    Warn(p, $"its type is {p.Type.ToDisplayString()}" + (p.ReturnsByRef || p.ReturnsByRefReadonly ? " by reference" : string.Empty));
                }

                continue;
            }

            if (!seen.Add(p.Name))
            {
                continue;
            }

            // A getter takes just the object, if there is one, and a setter one value more: 1 and
            // 2 for an instance, 0 and 1 for a static.
            var self = isStatic ? 0 : 1;
            var declaring = FullName(p.ContainingType);
            if (p.GetMethod is { DeclaredAccessibility: Accessibility.Public })
            {
                bound.Groups.Add(new BoundGroup { Kind = "Getter", Name = p.Name, IsStatic = isStatic, Declaring = declaring, Member = p, Arity = self, Results = 1 });
            }

            // An init-only setter can run only during construction, so such a property gets a
            // getter alone.
            if (p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false })
            {
                bound.Groups.Add(new BoundGroup { Kind = "Setter", Name = p.Name, IsStatic = isStatic, Declaring = declaring, Member = p, Arity = self + 1, Results = 0 });
            }
        }

        foreach (var f in chain.SelectMany(t => t.GetMembers().OfType<IFieldSymbol>()))
        {
            if (f.IsStatic != isStatic || f.DeclaredAccessibility != Accessibility.Public || f.IsImplicitlyDeclared || !Visible(f, type))
            {
                continue;
            }

            if (!BindableType(f.Type) || f.IsFixedSizeBuffer)
            {
                if (seen.Add(f.Name))
                {
                    Warn(f, $"its type is {f.Type.ToDisplayString()}");
                }

                continue;
            }

            if (!seen.Add(f.Name))
            {
                continue;
            }

            var self = isStatic ? 0 : 1;
            var declaring = FullName(f.ContainingType);
            bound.Groups.Add(new BoundGroup { Kind = "Getter", Name = f.Name, IsStatic = isStatic, Declaring = declaring, Member = f, Arity = self, Results = 1 });
            // Constants count as static in the compiler's model, so they land on the class table
            // with a getter only.
            if (!f.IsReadOnly && !f.IsConst)
            {
                bound.Groups.Add(new BoundGroup { Kind = "Setter", Name = f.Name, IsStatic = isStatic, Declaring = declaring, Member = f, Arity = self + 1, Results = 0 });
            }
        }
    }

    private static bool HasPublicAccessor(IPropertySymbol p) =>
        p.GetMethod?.DeclaredAccessibility == Accessibility.Public || p.SetMethod?.DeclaredAccessibility == Accessibility.Public;

    private void AddConstructors(BoundClass bound, INamedTypeSymbol type)
    {
        // Delegates are made from Lua functions, never from a target and a code address.
        if (type.IsAbstract || type.IsStatic || type.TypeKind is TypeKind.Delegate or TypeKind.Interface)
        {
            return;
        }

        // Static because it is called on the class table, without an object. SetArity is not run,
        // so both counts stay -1.
        var g = new BoundGroup { Kind = "Constructor", Name = "new", IsStatic = true, Declaring = FullName(type) };
        foreach (var c in type.InstanceConstructors)
        {
            // The implicit empty constructor of a value type is skipped because the null overload
            // added below covers it.
            if (c.DeclaredAccessibility != Accessibility.Public || (type.IsValueType && c.Parameters.Length == 0 && c.IsImplicitlyDeclared))
            {
                continue;
            }

            if (Visible(c, type) && Bindable(c))
            {
                g.Overloads.Add(c);
            }
        }

        // A value type is also made empty (its default), as the reflection path does.
        if (type.IsValueType)
        {
            g.Overloads.Add(null);
        }

        // A class without a usable public constructor gets no "new" at all.
        if (g.Overloads.Count > 0)
        {
            bound.Groups.Add(g);
        }
    }

    private void AddOperators(BoundClass bound, INamedTypeSymbol type)
    {
        // Groups follow the order of OperatorNames, and operators not listed there are not bound.
        foreach (var name in OperatorNames)
        {
            var overloads = type.GetMembers(name).OfType<IMethodSymbol>()
                .Where(m => m.MethodKind == MethodKind.UserDefinedOperator && m.DeclaredAccessibility == Accessibility.Public && Visible(m, type) && Bindable(m))
                .ToList();
            if (overloads.Count == 0)
            {
                continue;
            }

            var g = new BoundGroup { Kind = "Operator", Name = name, IsStatic = true, Declaring = FullName(type), Overloads = [.. overloads] };
            SetArity(g);
            if (name == "op_UnaryNegation")
            {
                g.Arity = 1;
            }

            bound.Groups.Add(g);
        }

        // A delegate's Invoke is bound a second time as an operator, which makes the object itself
        // callable. It asks without a warning because AddMethods has already examined the same
        // method.
        if (type.TypeKind == TypeKind.Delegate && type.DelegateInvokeMethod is { } invoke && Bindable(invoke, warn: false))
        {
            bound.Groups.Add(new BoundGroup { Kind = "Operator", Name = "Invoke", IsStatic = false, Declaring = FullName(type), Overloads = [invoke], Arity = -1, Results = -1 });
        }
    }
}
