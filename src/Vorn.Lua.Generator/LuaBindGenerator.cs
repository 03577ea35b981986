/*
 * Connects the binding writer to the compiler's incremental pipeline. Each new compilation goes
 * through BindingWriter.Write, whose outcome travels as a GeneratorResult to the output step,
 * which reports the diagnostics and adds the source. The pipeline compares results by value, so an
 * unchanged outcome does not run the output step again. The descriptors here are the errors a bind
 * line can be answered with.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Vorn.Lua.Generator;

/// <summary>
/// Writes the Lua bindings of an assembly from its <c>[assembly: LuaBind(...)]</c> and
/// <c>[assembly: LuaDelegate(...)]</c> lines: one registration function per class, the bind
/// lists, and one callback adapter per delegate type.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var output = context.CompilationProvider.Select((compilation, token) => BindingWriter.Write(compilation, token));
        context.RegisterSourceOutput(output, static (spc, result) =>
        {
            // Diagnostics go out whether or not there is source, so a run that produced none can
            // still explain itself.
            foreach (var d in result.Diagnostics)
                spc.ReportDiagnostic(d);
            if (result.Source is not null)
                spc.AddSource("LuaBindings.g.cs", result.Source);
        });
    }
}

internal sealed class GeneratorResult
{
    public GeneratorResult(string? source, ImmutableArray<Diagnostic> diagnostics)
    {
        Source = source;
        Diagnostics = diagnostics;
    }

    public string? Source { get; }

    /// <summary>
    /// Must be an initialised array, empty if need be: enumerating a default ImmutableArray throws.
    /// </summary>
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    /// <summary>
    /// ImmutableArray's own equality compares the underlying array reference, so the elements are
    /// compared instead; otherwise two runs with the same findings would count as different.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is GeneratorResult other && other.Source == Source && other.Diagnostics.SequenceEqual(Diagnostics);

    /// <summary>
    /// Diagnostics are left out, which keeps the contract: equal results have equal Source and so
    /// equal hashes.
    /// </summary>
    public override int GetHashCode() => Source?.GetHashCode() ?? 0;
}

internal static class Diagnostics
{
    /// <summary>
    /// The placeholders are filled by position: {0} is the type and {1} the member.
    /// </summary>
    public static readonly DiagnosticDescriptor UnknownMember = new(
        "VLUA001", "Unknown member", "'{0}' has no public member '{1}' to expose to Lua", "Vorn.Lua", DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor Unsupported = new(
        "VLUA002", "Member cannot be exposed", "'{0}.{1}' cannot be exposed to Lua: {2}", "Vorn.Lua", DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BadOrder = new(
        "VLUA003", "Bad bind order", "Bind order {0} of '{1}' does not exist; use 0 (engine), 2 (libraries) or 3 (custom)", "Vorn.Lua", DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BadType = new(
        "VLUA004", "Type cannot be exposed", "'{0}' cannot be exposed to Lua: {1}", "Vorn.Lua", DiagnosticSeverity.Error, true);
}
