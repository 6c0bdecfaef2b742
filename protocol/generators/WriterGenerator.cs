using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Talvex.Generators;

/// <summary>
/// For each partial record marked [GeneratedWriter] whose body (SerializeBody, or a request's SerializeRequestBody, its
/// own or inherited) is a sequence of writer calls, plain ifs of them and locals they use, emits its
/// ISerializable.WriteFast (locals first): runs of fixed-size values (optional ones and ifs of them included) share one room check and
/// keep the position in a register; strings, entities and lists go through the sealed writer's own methods.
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

    private const string OptionalWriters = "Talvex.Serialization.Extensions.BaseTypesSerializationExtensions";
    private const string ListWriters = "Talvex.Serialization.Extensions.ListSerializationExtensions";

    // The bases whose Serialize writes header values before the body, and the body's method.
    private static readonly Dictionary<string, Header> Headers = new()
    {
        ["Talvex.Serialization.Messages.Udp.MessageBase"] = new("SerializeBody", ("fixed", "byte", 1, "OperationCode")),
        ["Talvex.Serialization.Messages.Udp.RequestBase"] = new(
            "SerializeRequestBody",
            ("fixed", "byte", 1, "OperationCode"),
            ("fixed", "global::System.Guid", 16, "SessionId")),
        ["Talvex.Serialization.Messages.EntityBase"] = new("SerializeBody", ("fixed", "int", 5, "Id")),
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

        Header? header = null;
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
            return Result.Fail(name, location, "it derives from neither MessageBase, RequestBase nor EntityBase");
        }

        if (type.GetMembers("Serialize").Any(IsWriterMethod))
        {
            return Result.Fail(name, location, "it overrides Serialize itself");
        }

        // The nearest declaration of the body: the record's own, or one it inherits (an event's empty body, a base's list).
        MethodDeclarationSyntax? method = null;
        for (var t = type; t is not null && method is null; t = t.BaseType)
        {
            var body = t.GetMembers(header.Body).OfType<IMethodSymbol>().FirstOrDefault(IsWriterMethod);
            if (body is not null)
            {
                method = body.IsAbstract ? null : body.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax() as MethodDeclarationSyntax;
                if (method is null)
                {
                    break;
                }
            }

            if (Headers.ContainsKey(t.ToDisplayString()))
            {
                break;
            }
        }

        if (method is null)
        {
            return Result.Fail(name, location, $"it declares no {header.Body}(ITypeWriter)");
        }

        var parameter = method.ParameterList.Parameters[0].Identifier.ValueText;
        var bodyModel = model.Compilation.GetSemanticModel(method.SyntaxTree);
        var steps = new List<Step>();
        foreach (var (kind, typeName, size, argument) in header.Fields)
        {
            steps.Add(new Step(kind, typeName, size, argument));
        }

        var statements = method.ExpressionBody is { } arrow
            ? new SyntaxNode[] { arrow.Expression }
            : method.Body?.Statements.Select(Unwrap).ToArray() ?? [];
        var error = Parse(statements, parameter, bodyModel, steps);
        if (error is not null)
        {
            return Result.Fail(name, location, error);
        }

        var usings = method.SyntaxTree.GetCompilationUnitRoot().Usings.Select(u => u.ToString()).ToList();
        return Result.Ok(name, Emit(type, steps, usings));
    }

    private static SyntaxNode Unwrap(StatementSyntax statement) => (statement as ExpressionStatementSyntax)?.Expression ?? (SyntaxNode)statement;

    // Turns the body into steps; null when every statement has a fast form, else why not.
    private static string? Parse(IEnumerable<SyntaxNode> statements, string parameter, SemanticModel model, List<Step> steps)
    {
        foreach (var node in statements)
        {
            if (node is IfStatementSyntax branch)
            {
                if (branch.Else is not null || Mentions(branch.Condition, parameter))
                {
                    return $"'{branch.Condition}': only a plain if on the record's own state is understood";
                }

                var inner = new List<Step>();
                var body = branch.Statement is BlockSyntax block ? block.Statements.Select(Unwrap) : new[] { Unwrap(branch.Statement) };
                var error = Parse(body, parameter, model, inner);
                if (error is not null)
                {
                    return error;
                }

                steps.Add(new Step("if", string.Empty, inner.Sum(s => s.Size), branch.Condition.ToString()) { Body = inner, Groupable = inner.All(s => s.Groupable) });
                continue;
            }

            if (node is LocalDeclarationStatementSyntax local && !Mentions(local, parameter))
            {
                steps.Add(new Step("local", string.Empty, 0, local.ToString()) { Groupable = false });
                continue;
            }

            if (node is not InvocationExpressionSyntax
                {
                    Expression: MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax receiver } access,
                    ArgumentList.Arguments.Count: 1,
                } invocation
                || receiver.Identifier.ValueText != parameter
                || model.GetSymbolInfo(invocation).Symbol is not IMethodSymbol called
                || Mentions(invocation.ArgumentList, parameter))
            {
                return $"'{node}' is not a call on the writer";
            }

            var argument = invocation.ArgumentList.Arguments[0].Expression.ToString();
            var target = called.ReducedFrom ?? called;
            var parameterType = called.Parameters[0].Type;
            var typeName = parameterType.ToDisplayString(TypeFormat);
            var method = access.Name.Identifier.ValueText;
            if (method == "Write" && target.ContainingType.ToDisplayString() == WriterInterface)
            {
                if (FixedSize(parameterType) is { } size)
                {
                    steps.Add(new Step("fixed", typeName, size, argument));
                }
                else
                {
                    // string and byte[]: variable length, checked by the writer itself.
                    steps.Add(new Step("span", typeName, 0, argument) { Groupable = false });
                }
            }
            else if (method == "Write" && target.IsExtensionMethod && target.ContainingType.ToDisplayString() == OptionalWriters
                && parameterType is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } optional
                && FixedSize(optional.TypeArguments[0]) is { } valueSize)
            {
                // A presence byte (the flag of Guid? is the same 0 or 1), then the value when there is one.
                steps.Add(new Step("optional", optional.TypeArguments[0].ToDisplayString(TypeFormat), 1 + valueSize, argument));
            }
            else if (method == "WriteEntity" && target.IsExtensionMethod)
            {
                steps.Add(new Step("entity", called.TypeArguments[0].WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeFormat), 0, argument) { Groupable = false });
            }
            else if (method == "WriteList" && target.IsExtensionMethod && target.ContainingType.ToDisplayString() == ListWriters
                && parameterType.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>")
            {
                steps.Add(new Step("list", string.Empty, 0, argument) { Groupable = false });
            }
            else
            {
                return $"'{node}' has no fast form";
            }
        }

        return null;
    }

    private static int? FixedSize(ITypeSymbol type)
    {
        if (FixedSizes.TryGetValue(type.SpecialType, out var size))
        {
            return size;
        }

        return type.ToDisplayString() == "System.Guid" ? 16 : null;
    }

    private static bool Mentions(SyntaxNode node, string parameter) =>
        node.DescendantNodesAndSelf().OfType<IdentifierNameSyntax>().Any(n => n.Identifier.ValueText == parameter);

    private static bool IsWriterMethod(ISymbol member) =>
        member is IMethodSymbol { Parameters.Length: 1 } m && m.Parameters[0].Type.ToDisplayString() == WriterInterface;

    private static string Emit(INamedTypeSymbol type, List<Step> steps, List<string> usings)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        foreach (var directive in usings)
        {
            sb.AppendLine(directive);
        }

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
        var names = 0;
        EmitSteps(sb, steps, "        ", ref names);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        foreach (var _ in containers)
        {
            sb.AppendLine("}");
        }

        return sb.ToString();
    }

    private static void EmitSteps(StringBuilder sb, List<Step> all, string indent, ref int names)
    {
        // Locals read only the record, so they go first and the writes around them stay one run.
        foreach (var local in all.Where(s => s.Kind == "local"))
        {
            EmitSingle(sb, local, indent, ref names);
        }

        var steps = all.Where(s => s.Kind != "local").ToList();
        var i = 0;
        while (i < steps.Count)
        {
            var end = i;
            var room = 0;
            while (end < steps.Count && steps[end].Groupable)
            {
                room += steps[end].Size;
                end++;
            }

            // A run of fixed-size values, plain ifs of them included, shares one room check.
            if (end - i > 1 || (end > i && steps[i].Kind == "if"))
            {
                sb.AppendLine($"{indent}{{");
                sb.AppendLine($"{indent}    var __group = __writer.Group({room});");
                for (; i < end; i++)
                {
                    EmitGrouped(sb, steps[i], indent + "    ", ref names);
                }

                sb.AppendLine($"{indent}    __writer.Commit(in __group);");
                sb.AppendLine($"{indent}}}");
                continue;
            }

            EmitSingle(sb, steps[i], indent, ref names);
            i++;
        }
    }

    private static void EmitGrouped(StringBuilder sb, Step step, string indent, ref int names)
    {
        switch (step.Kind)
        {
            case "fixed":
                sb.AppendLine($"{indent}__group.Write(({step.Type})({step.Argument}));");
                break;
            case "optional":
                EmitOptional(sb, step, indent, "__group", ref names);
                break;
            case "if":
                sb.AppendLine($"{indent}if ({step.Argument})");
                sb.AppendLine($"{indent}{{");
                foreach (var inner in step.Body)
                {
                    EmitGrouped(sb, inner, indent + "    ", ref names);
                }

                sb.AppendLine($"{indent}}}");
                break;
        }
    }

    private static void EmitSingle(StringBuilder sb, Step step, string indent, ref int names)
    {
        switch (step.Kind)
        {
            case "local":
                sb.AppendLine($"{indent}{step.Argument}");
                break;
            case "if":
                sb.AppendLine($"{indent}if ({step.Argument})");
                sb.AppendLine($"{indent}{{");
                EmitSteps(sb, step.Body, indent + "    ", ref names);
                sb.AppendLine($"{indent}}}");
                break;
            case "optional":
                EmitOptional(sb, step, indent, "__writer", ref names);
                break;

            case "list":
                sb.AppendLine($"{indent}__writer.WriteListFast({step.Argument});");
                break;
            case "entity":
            {
                // The entity's static type: a sealed one is called directly, not through the interface.
                var e = $"__entity{names++}";
                sb.AppendLine($"{indent}var {e} = {step.Argument};");
                sb.AppendLine($"{indent}try");
                sb.AppendLine($"{indent}{{");
                sb.AppendLine($"{indent}    __writer.Write({e} is not null);");
                sb.AppendLine($"{indent}    if ({e} is not null)");
                sb.AppendLine($"{indent}    {{");
                sb.AppendLine($"{indent}        ((global::Talvex.Serialization.ISerializable){e}).WriteFast(__writer);");
                sb.AppendLine($"{indent}    }}");
                sb.AppendLine($"{indent}}}");
                sb.AppendLine($"{indent}catch (global::System.Exception __error)");
                sb.AppendLine($"{indent}{{");
                sb.AppendLine($"{indent}    throw global::Talvex.Serialization.BinaryTypeWriter.EntityError<{step.Type}>(__error);");
                sb.AppendLine($"{indent}}}");
                break;
            }

            default:
                sb.AppendLine($"{indent}__writer.Write(({step.Type})({step.Argument}));");
                break;
        }
    }

    private static void EmitOptional(StringBuilder sb, Step step, string indent, string target, ref int names)
    {
        var v = $"__optional{names++}";
        sb.AppendLine($"{indent}var {v} = ({step.Type}?)({step.Argument});");
        sb.AppendLine($"{indent}{target}.Write({v}.HasValue);");
        sb.AppendLine($"{indent}if ({v}.HasValue)");
        sb.AppendLine($"{indent}{{");
        sb.AppendLine($"{indent}    {target}.Write({v}.GetValueOrDefault());");
        sb.AppendLine($"{indent}}}");
    }

    // One write, a plain if of writes, or a local the writes use. Groupable: fixed-size at most Size bytes.
    private sealed class Step
    {
        public Step(string kind, string type, int size, string argument)
        {
            Kind = kind;
            Type = type;
            Size = size;
            Argument = argument;
        }

        public string Kind { get; }

        public string Type { get; }

        public int Size { get; }

        public string Argument { get; }

        public bool Groupable { get; set; } = true;

        public List<Step> Body { get; set; } = [];
    }

    // What a base writes before the body, and the body's method.
    private sealed class Header
    {
        public Header(string body, params (string Kind, string Type, int Size, string Argument)[] fields)
        {
            Body = body;
            Fields = fields;
        }

        public string Body { get; }

        public (string Kind, string Type, int Size, string Argument)[] Fields { get; }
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
