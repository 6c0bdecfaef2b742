using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Talvex.Generators;

/// <summary>
/// For each partial record marked [GeneratedWriter] whose SerializeBody is a straight sequence of writer
/// calls, emits its ISerializable.WriteFast: runs of fixed-size values share one room
/// check and keep the position in a register; strings and entities go through the sealed writer's own methods.
/// The overload each call takes is the one the compiler chose for the interface path, so the bytes agree.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class WriterGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Talvex.Serialization.GeneratedWriterAttribute";
    private const string WriterInterface = "Talvex.Serialization.ITypeWriter";

    private static readonly DiagnosticDescriptor NotStraight = new(
        "TLXGEN001",
        "Record body is not a straight sequence of writer calls",
        "{0}: {1}",
        "Serialization",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    // The bases whose Serialize writes one header value before SerializeBody.
    private static readonly Dictionary<string, string> Headers = new()
    {
        ["Talvex.Serialization.Messages.Udp.MessageBase"] = "OperationCode",
        ["Talvex.Serialization.Messages.EntityBase"] = "Id",
    };

    // Wire size of each fixed-size overload; the tagged int at its largest.
    private static readonly Dictionary<SpecialType, int> FixedSizes = new()
    {
        [SpecialType.System_Int32] = 5,
        [SpecialType.System_Byte] = 1,
        [SpecialType.System_SByte] = 1,
        [SpecialType.System_Boolean] = 1,
        [SpecialType.System_Int16] = 2,
        [SpecialType.System_UInt16] = 2,
        [SpecialType.System_UInt32] = 4,
        [SpecialType.System_Single] = 4,
        [SpecialType.System_Int64] = 8,
        [SpecialType.System_UInt64] = 8,
    };

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var records = context.SyntaxProvider.ForAttributeWithMetadataName(
            AttributeName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => Build((INamedTypeSymbol)ctx.TargetSymbol, ctx.SemanticModel));

        context.RegisterSourceOutput(records, static (spc, result) =>
        {
            if (result.Error is not null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(NotStraight, result.Location, result.Name, result.Error));
                return;
            }

            spc.AddSource(result.HintName, result.Source!);
        });
    }

    private static Result Build(INamedTypeSymbol type, SemanticModel model)
    {
        var name = type.ToDisplayString();
        var location = type.Locations.FirstOrDefault();
        if (type.IsGenericType)
        {
            return Result.Fail(name, location, "generic records are not supported");
        }

        string? header = null;
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (Headers.TryGetValue(b.ToDisplayString(), out var h))
            {
                header = h;
                break;
            }

            if (b.GetMembers("Serialize").Any(IsWriterMethod))
            {
                return Result.Fail(name, location, $"{b.Name} overrides Serialize; only the known bases' headers are understood");
            }
        }

        if (header is null)
        {
            return Result.Fail(name, location, "it derives from neither MessageBase nor EntityBase");
        }

        if (type.GetMembers("Serialize").Any(IsWriterMethod))
        {
            return Result.Fail(name, location, "it overrides Serialize itself");
        }

        var body = type.GetMembers("SerializeBody").OfType<IMethodSymbol>().FirstOrDefault(IsWriterMethod);
        if (body?.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax() is not MethodDeclarationSyntax method)
        {
            return Result.Fail(name, location, "it declares no SerializeBody(ITypeWriter)");
        }

        var parameter = method.ParameterList.Parameters[0].Identifier.ValueText;
        var statements = method.ExpressionBody is { } arrow
            ? new SyntaxNode[] { arrow.Expression }
            : method.Body?.Statements.Select(s => (s as ExpressionStatementSyntax)?.Expression ?? (SyntaxNode)s).ToArray() ?? [];

        var calls = new List<(string Kind, string Type, int Size, string Argument)>
        {
            ("fixed", header == "Id" ? "int" : "byte", header == "Id" ? 5 : 1, header),
        };
        var bodyModel = model.Compilation.GetSemanticModel(method.SyntaxTree);
        foreach (var expression in statements)
        {
            if (expression is not InvocationExpressionSyntax
                {
                    Expression: MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax receiver } access,
                    ArgumentList.Arguments.Count: 1,
                } invocation
                || receiver.Identifier.ValueText != parameter
                || bodyModel.GetSymbolInfo(invocation).Symbol is not IMethodSymbol called)
            {
                return Result.Fail(name, location, $"'{expression}' is not a call on the writer");
            }

            var argument = invocation.ArgumentList.Arguments[0].Expression.ToString();
            var target = called.ReducedFrom ?? called;
            var parameterType = called.Parameters[0].Type;
            var typeName = parameterType.ToDisplayString(TypeFormat);
            if (access.Name.Identifier.ValueText == "Write" && target.ContainingType.ToDisplayString() == WriterInterface)
            {
                if (FixedSizes.TryGetValue(parameterType.SpecialType, out var size))
                {
                    calls.Add(("fixed", typeName, size, argument));
                }
                else if (parameterType.ToDisplayString() == "System.Guid")
                {
                    calls.Add(("fixed", typeName, 16, argument));
                }
                else
                {
                    // string and byte[]: variable length, checked by the writer itself.
                    calls.Add(("span", typeName, 0, argument));
                }
            }
            else if (access.Name.Identifier.ValueText == "WriteEntity" && target.IsExtensionMethod)
            {
                calls.Add(("entity", called.TypeArguments[0].WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeFormat), 0, argument));
            }
            else
            {
                return Result.Fail(name, location, $"'{expression}' has no fast form");
            }
        }

        return Result.Ok(name, Emit(type, calls));
    }

    private static bool IsWriterMethod(ISymbol member) =>
        member is IMethodSymbol { Parameters.Length: 1 } m && m.Parameters[0].Type.ToDisplayString() == WriterInterface;

    private static string Emit(INamedTypeSymbol type, List<(string Kind, string Type, int Size, string Argument)> calls)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        if (!type.ContainingNamespace.IsGlobalNamespace)
        {
            sb.AppendLine($"namespace {type.ContainingNamespace.ToDisplayString()};");
        }

        var containers = new List<INamedTypeSymbol>();
        for (var c = type.ContainingType; c is not null; c = c.ContainingType)
        {
            containers.Insert(0, c);
        }

        foreach (var c in containers)
        {
            sb.AppendLine($"partial class {c.Name}");
            sb.AppendLine("{");
        }

        sb.AppendLine($"partial class {type.Name} : global::Talvex.Serialization.ISerializable");
        sb.AppendLine("{");
        sb.AppendLine("    void global::Talvex.Serialization.ISerializable.WriteFast(global::Talvex.Serialization.BinaryTypeWriter __writer)");
        sb.AppendLine("    {");
        var i = 0;
        var entities = 0;
        while (i < calls.Count)
        {
            var end = i;
            var room = 0;
            while (end < calls.Count && calls[end].Kind == "fixed")
            {
                room += calls[end].Size;
                end++;
            }

            if (end - i > 1)
            {
                sb.AppendLine("        {");
                sb.AppendLine($"            var __group = __writer.Group({room});");
                for (; i < end; i++)
                {
                    sb.AppendLine($"            __group.Write(({calls[i].Type})({calls[i].Argument}));");
                }

                sb.AppendLine("            __writer.Commit(in __group);");
                sb.AppendLine("        }");
                continue;
            }

            if (calls[i].Kind == "entity")
            {
                // The entity's static type: a sealed one is called directly, not through the interface.
                var e = $"__entity{entities++}";
                sb.AppendLine($"        var {e} = {calls[i].Argument};");
                sb.AppendLine("        try");
                sb.AppendLine("        {");
                sb.AppendLine($"            __writer.Write({e} is not null);");
                sb.AppendLine($"            if ({e} is not null)");
                sb.AppendLine("            {");
                sb.AppendLine($"                ((global::Talvex.Serialization.ISerializable){e}).WriteFast(__writer);");
                sb.AppendLine("            }");
                sb.AppendLine("        }");
                sb.AppendLine("        catch (global::System.Exception __error)");
                sb.AppendLine("        {");
                sb.AppendLine($"            throw global::Talvex.Serialization.BinaryTypeWriter.EntityError<{calls[i].Type}>(__error);");
                sb.AppendLine("        }");
            }
            else
            {
                sb.AppendLine($"        __writer.Write(({calls[i].Type})({calls[i].Argument}));");
            }

            i++;
        }

        sb.AppendLine("    }");
        sb.AppendLine("}");
        foreach (var _ in containers)
        {
            sb.AppendLine("}");
        }

        return sb.ToString();
    }

    private sealed class Result
    {
        public string Name { get; private set; } = string.Empty;

        public string HintName => Name.Replace('<', '_').Replace('>', '_') + ".Writer.g.cs";

        public string? Source { get; private set; }

        public string? Error { get; private set; }

        public Location? Location { get; private set; }

        public static Result Ok(string name, string source) => new() { Name = name, Source = source };

        public static Result Fail(string name, Location? location, string error) =>
            new() { Name = name, Location = location, Error = error };
    }
}
