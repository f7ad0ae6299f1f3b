using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Inkfolk.Generators;

/// <summary>
/// Writes, for every component class that declares authored fields (public instance fields, or fields marked
/// <c>[Serialized]</c>, minus <c>[NotSerialized]</c>, delegates and readonly fields), an override of <c>CopySerializedTo</c>
/// that copies them onto a fresh copy: references to engine objects and transforms go through the clone map
/// (so those inside the template point at their copies), lists and arrays are new, serializable classes are
/// cloned, structs holding references are rebuilt, everything else is shared.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TemplateCopyGenerator : IIncrementalGenerator
{
    private const string Category = "Inkfolk.TemplateCopy";

    private static readonly DiagnosticDescriptor NotPartial = new(
        "INK001", "Component with authored fields must be partial",
        "'{0}' declares authored fields; declare it (and any class around it) partial so its template copy can be generated",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor NotCopyable = new(
        "INK002", "Authored field cannot be copied",
        "'{0}' cannot be copied into a template copy: {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax c && c.BaseList != null,
                static (ctx, ct) => ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node, ct) as INamedTypeSymbol)
            .Where(static s => s != null)
            .Collect();
        context.RegisterSourceOutput(classes.Combine(context.CompilationProvider), static (spc, input) =>
        {
            var compilation = input.Right;
            var component = compilation.GetTypeByMetadataName("Inkfolk.Platform.Component");
            if (component == null) return;
            var known = new KnownTypes(compilation, component);
            var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
            foreach (var type in input.Left)
            {
                if (type == null || !seen.Add(type)) continue;
                if (!known.IsComponent(type)) continue;
                spc.CancellationToken.ThrowIfCancellationRequested();
                new ComponentWriter(known, type, spc).Write();
            }
        });
    }

    private sealed class KnownTypes
    {
        public readonly Compilation Compilation;
        public readonly INamedTypeSymbol Component;
        public readonly INamedTypeSymbol? EngineObject;
        public readonly INamedTypeSymbol? Transform;
        public readonly INamedTypeSymbol? Serialized;
        public readonly INamedTypeSymbol? NotSerialized;
        public readonly INamedTypeSymbol? List;

        public KnownTypes(Compilation compilation, INamedTypeSymbol component)
        {
            Compilation = compilation;
            Component = component;
            EngineObject = compilation.GetTypeByMetadataName("Inkfolk.Platform.EngineObject");
            Transform = compilation.GetTypeByMetadataName("Inkfolk.Platform.Transform");
            Serialized = compilation.GetTypeByMetadataName("Inkfolk.Platform.SerializedAttribute");
            NotSerialized = compilation.GetTypeByMetadataName("Inkfolk.Platform.NotSerializedAttribute");
            List = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
        }

        public bool IsComponent(INamedTypeSymbol t)
        {
            for (var cur = t.BaseType; cur != null; cur = cur.BaseType)
                if (SymbolEqualityComparer.Default.Equals(cur.OriginalDefinition, Component)) return true;
            return false;
        }

        public bool DerivesFrom(ITypeSymbol t, INamedTypeSymbol? root)
        {
            if (root == null) return false;
            for (var cur = t; cur != null; cur = cur.BaseType)
                if (SymbolEqualityComparer.Default.Equals(cur.OriginalDefinition, root)) return true;
            return false;
        }

        public bool Has(ISymbol s, INamedTypeSymbol? attribute)
            => attribute != null && s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute));
    }

    private sealed class ComponentWriter
    {
        private static readonly SymbolDisplayFormat FullName = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions
                                      | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

        private readonly KnownTypes _known;
        private readonly INamedTypeSymbol _type;
        private readonly SourceProductionContext _spc;
        private readonly Dictionary<ITypeSymbol, string> _helpers = new(SymbolEqualityComparer.Default);
        private readonly StringBuilder _helperCode = new();
        private bool _failed;

        public ComponentWriter(KnownTypes known, INamedTypeSymbol type, SourceProductionContext spc)
        {
            _known = known;
            _type = type;
            _spc = spc;
        }

        public void Write()
        {
            var fields = _type.GetMembers().OfType<IFieldSymbol>().Where(IsAuthored).ToList();
            if (fields.Count == 0) return;
            for (var cur = _type; cur != null; cur = cur.ContainingType)
            {
                if (!IsPartial(cur))
                {
                    _spc.ReportDiagnostic(Diagnostic.Create(NotPartial, _type.Locations.FirstOrDefault(), _type.ToDisplayString()));
                    return;
                }
            }

            var body = new StringBuilder();
            foreach (var f in fields)
            {
                var target = Assignable(f, _type, out var why);
                if (target == null) { Fail(f, why); continue; }
                body.Append("        t.").Append(target).Append(" = ").Append(Copy(f.Type, "this." + target, f)).AppendLine(";");
            }
            if (_failed) return;

            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#nullable enable");
            sb.AppendLine("#pragma warning disable");
            var ns = _type.ContainingNamespace;
            if (ns != null && !ns.IsGlobalNamespace) sb.Append("namespace ").Append(ns.ToDisplayString()).AppendLine(";");
            var outer = new List<INamedTypeSymbol>();
            for (var cur = _type.ContainingType; cur != null; cur = cur.ContainingType) outer.Insert(0, cur);
            foreach (var o in outer) sb.Append("partial ").Append(Kind(o)).Append(' ').Append(NameWithParameters(o)).AppendLine(" {");
            sb.Append("partial class ").AppendLine(NameWithParameters(_type));
            sb.AppendLine("{");
            sb.AppendLine("    protected override void CopySerializedTo(global::Inkfolk.Platform.Component target, global::Inkfolk.Platform.CloneMap map)");
            sb.AppendLine("    {");
            sb.AppendLine("        base.CopySerializedTo(target, map);");
            sb.Append("        var t = (").Append(_type.ToDisplayString(FullName)).AppendLine(")target;");
            sb.Append(body);
            sb.AppendLine("    }");
            sb.Append(_helperCode);
            sb.AppendLine("}");
            foreach (var _ in outer) sb.AppendLine("}");
            var hint = _type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "")
                .Replace('<', '[').Replace('>', ']').Replace(',', '_').Replace(' ', '_');
            _spc.AddSource(hint + ".TemplateCopy.g.cs", sb.ToString());
        }

        private bool IsAuthored(IFieldSymbol f)
        {
            if (f.IsStatic || f.IsConst) return false;
            if (f.Type.TypeKind == TypeKind.Delegate) return false;
            // Fixed at construction: the fresh copy's own constructor gave it its value.
            if (f.IsReadOnly && f.AssociatedSymbol == null) return false;
            if (_known.Has(f, _known.NotSerialized)) return false;
            return f.DeclaredAccessibility == Accessibility.Public || _known.Has(f, _known.Serialized);
        }

        /// <summary>The member to assign on the copy: the field, or the property whose backing field it is.</summary>
        private string? Assignable(IFieldSymbol f, INamedTypeSymbol within, out string why)
        {
            why = "";
            if (f.AssociatedSymbol is IPropertySymbol p)
            {
                if (p.SetMethod == null || p.SetMethod.IsInitOnly || !_known.Compilation.IsSymbolAccessibleWithin(p.SetMethod, within))
                {
                    why = "its property has no setter the copy can use (give it a private set)";
                    return null;
                }
                return Escape(p.Name);
            }
                if (!_known.Compilation.IsSymbolAccessibleWithin(f, within))
            {
                why = "the field is not accessible here";
                return null;
            }
            return Escape(f.Name);
        }

        private void Fail(ISymbol member, string why)
        {
            _failed = true;
            var loc = member.Locations.FirstOrDefault(l => l.IsInSource)
                      ?? Display(member).Locations.FirstOrDefault(l => l.IsInSource)
                      ?? _type.Locations.FirstOrDefault();
            _spc.ReportDiagnostic(Diagnostic.Create(NotCopyable, loc, Display(member).ToDisplayString(), why));
        }

        /// <summary>The expression giving the copy of <paramref name="expr"/>, a value of static type <paramref name="type"/>.</summary>
        private string Copy(ITypeSymbol type, string expr, ISymbol owner)
        {
            if (IsPlainValue(type, new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default))) return expr;
            if (type is IArrayTypeSymbol array)
            {
                if (array.Rank != 1) { Fail(owner, "only one-dimensional arrays are copied"); return expr; }
                var element = Copy(array.ElementType, "x", owner);
                return element == "x" ? $"map.CopyArray({expr})" : $"map.CopyArray({expr}, static (x, map) => {element})";
            }
            if (type is INamedTypeSymbol named && _known.List != null
                && SymbolEqualityComparer.Default.Equals(named.OriginalDefinition, _known.List))
            {
                var element = Copy(named.TypeArguments[0], "x", owner);
                return element == "x" ? $"map.CopyList({expr})" : $"map.CopyList({expr}, static (x, map) => {element})";
            }
            if (type.IsValueType)
            {
                if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T })
                {
                    Fail(owner, "a nullable struct that holds references");
                    return expr;
                }
                return $"{Helper(type, owner)}({expr}, map)";
            }
            if (type.TypeKind == TypeKind.TypeParameter || type.TypeKind == TypeKind.Interface
                || type.SpecialType == SpecialType.System_Object || _known.DerivesFrom(type, _known.EngineObject)
                || _known.DerivesFrom(type, _known.Transform))
                return $"map.Remap({expr})";
            if (type is INamedTypeSymbol cls && cls.IsSerializable && !cls.IsAbstract
                && cls.InstanceConstructors.Any(c => c.Parameters.Length == 0 && _known.Compilation.IsSymbolAccessibleWithin(c, _type)))
                return $"{Helper(type, owner)}({expr}, map)";
            // Anything else (assets, shared records, services) is shared by reference.
            return expr;
        }

        /// <summary>Primitives, enums, strings and structs without any reference inside: copied by assignment.</summary>
        private bool IsPlainValue(ITypeSymbol type, HashSet<ITypeSymbol> visiting)
        {
            if (type.SpecialType == SpecialType.System_String) return true;
            if (type.TypeKind == TypeKind.Enum) return true;
            if (type.TypeKind == TypeKind.Pointer) return true;
            if (!type.IsValueType || type.TypeKind == TypeKind.TypeParameter) return false;
            if (type.SpecialType != SpecialType.None) return true;
            if (!visiting.Add(type)) return true;
            foreach (var f in AllInstanceFields(type))
                if (!IsPlainValue(f.Type, visiting)) return false;
            return true;
        }

        private static IEnumerable<IFieldSymbol> AllInstanceFields(ITypeSymbol type)
            => type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst);

        /// <summary>A private static method of the component that copies one value of a struct or serializable class.</summary>
        private string Helper(ITypeSymbol type, ISymbol owner)
        {
            if (_helpers.TryGetValue(type, out var name)) return name;
            name = "__TemplateCopy" + _helpers.Count;
            _helpers[type] = name;
            var full = type.ToDisplayString(FullName.WithMiscellaneousOptions(FullName.MiscellaneousOptions & ~SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier));
            var code = new StringBuilder();
            if (type.IsValueType)
            {
                // Rebuilt with 'with', so readonly record structs copy too.
                var parts = new List<string>();
                foreach (var f in AllInstanceFields(type))
                {
                    if (IsPlainValue(f.Type, new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default))) continue;
                    var member = StructMember(f, out var why);
                    if (member == null) { Fail(owner, $"{type.ToDisplayString()}.{Display(f).Name} {why}"); continue; }
                    parts.Add($"{member} = {Copy(f.Type, "v." + member, owner)}");
                }
                code.AppendLine($"    private static {full} {name}({full} v, global::Inkfolk.Platform.CloneMap map)");
                code.AppendLine($"        => v with {{ {string.Join(", ", parts)} }};");
            }
            else
            {
                code.AppendLine($"    private static {full}? {name}({full}? v, global::Inkfolk.Platform.CloneMap map)");
                code.AppendLine("    {");
                code.AppendLine("        if (v is null) return null;");
                code.AppendLine($"        var c = new {full}();");
                foreach (var m in ClassMembers((INamedTypeSymbol)type))
                {
                    if (m.Type.TypeKind == TypeKind.Delegate) continue;
                    if (m.Symbol is IFieldSymbol { IsReadOnly: true, AssociatedSymbol: null }) continue;
                    string? member; string why;
                    if (m.Symbol is IFieldSymbol f) member = Assignable(f, _type, out why);
                    else
                    {
                        var p = (IPropertySymbol)m.Symbol;
                        why = "its setter is not accessible here";
                        member = _known.Compilation.IsSymbolAccessibleWithin(p.SetMethod!, _type) ? Escape(p.Name) : null;
                    }
                    if (member == null) { Fail(owner, $"{type.ToDisplayString()}.{Display(m.Symbol).Name}: {why}"); continue; }
                    code.AppendLine($"        c.{member} = {Copy(m.Type, "v." + member, owner)};");
                }
                code.AppendLine("        return c;");
                code.AppendLine("    }");
            }
            _helperCode.Append(code);
            return name;
        }

        private readonly struct Member
        {
            public Member(ISymbol symbol, ITypeSymbol type) { Symbol = symbol; Type = type; }
            public ISymbol Symbol { get; }
            public ITypeSymbol Type { get; }
        }

        /// <summary>A class's own fields and the non-private ones it inherits; of another assembly's class only what it shows.</summary>
        private IEnumerable<Member> ClassMembers(INamedTypeSymbol type)
        {
            foreach (var f in AllInstanceFields(type)) yield return new Member(f, f.Type);
            if (!SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, _known.Compilation.Assembly))
            {
                // Private state (auto-property backing fields) of another assembly's class is not visible here;
                // its public settable properties stand for it.
                foreach (var p in type.GetMembers().OfType<IPropertySymbol>())
                {
                    if (p.IsStatic || p.IsIndexer || p.GetMethod == null || p.SetMethod == null || p.SetMethod.IsInitOnly) continue;
                    if (p.DeclaredAccessibility != Accessibility.Public) continue;
                    yield return new Member(p, p.Type);
                }
            }
            for (var b = type.BaseType; b != null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
                foreach (var f in AllInstanceFields(b))
                    if (f.DeclaredAccessibility != Accessibility.Private) yield return new Member(f, f.Type);
        }

        private static ISymbol Display(ISymbol s) => s is IFieldSymbol { AssociatedSymbol: { } a } ? a : s;

        private static string? StructMember(IFieldSymbol f, out string why)
        {
            why = "";
            if (f.AssociatedSymbol is IPropertySymbol p)
            {
                if (p.SetMethod == null) { why = "has no setter or init"; return null; }
                return Escape(p.Name);
            }
            if (f.DeclaredAccessibility != Accessibility.Public) { why = "is not public"; return null; }
            return Escape(f.Name);
        }

        private static bool IsPartial(INamedTypeSymbol t)
            => t.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is TypeDeclarationSyntax d && d.Modifiers.Any(m => m.IsKind(SyntaxKind.PartialKeyword)));

        private static string Kind(INamedTypeSymbol t) => t.IsRecord
            ? (t.IsValueType ? "record struct" : "record")
            : t.TypeKind switch { TypeKind.Struct => "struct", TypeKind.Interface => "interface", _ => "class" };

        private static string NameWithParameters(INamedTypeSymbol t)
            => t.TypeParameters.Length == 0 ? t.Name : $"{t.Name}<{string.Join(", ", t.TypeParameters.Select(p => p.Name))}>";

        private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
    }
}
