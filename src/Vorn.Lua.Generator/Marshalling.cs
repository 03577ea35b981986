/*
 * Decides how a C# type crosses between host and Lua, and supplies the C# expressions that
 * generated wrappers use for it. Marshal.For classifies a Roslyn type; the resulting Marshal then
 * yields text for testing an argument, converting it and pushing a value back. Delegates need a
 * generated adapter, so For calls AdapterSet.Get, which calls For again on the delegate's
 * parameters and result. One AdapterSet is shared through that recursion and collects the adapters
 * to be generated. An unsupported type is answered with null and a reason, not an exception, and
 * the reason gains the callback's name on its way out.
 */
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Vorn.Lua.Generator;

/// <summary>
/// Integer stands for eight C# types from sbyte to ulong; the type name and bounds held by Marshal
/// tell them apart.
/// </summary>
internal enum ValueKind
{
    Bool,
    Integer,
    Float,
    Double,
    String,
    Bytes,
    Strings,
    Enum,
    Vector3,
    Color,
    Function,
    Table,
    Any,
    Delegate,
    Object,
}

/// <summary>How one host type crosses to Lua and back, as code snippets for the generated wrappers.</summary>
internal sealed class Marshal
{
    private Marshal(ValueKind kind, string typeName, bool allowNil)
    {
        Kind = kind;
        TypeName = typeName;
        AllowNil = allowNil;
    }

    public ValueKind Kind { get; }

    /// <summary>The fully qualified C# type name.</summary>
    public string TypeName { get; }

    /// <summary>
    /// False for numbers, booleans, enumerations, Vector3 and Color, whatever the caller of For
    /// asked, and true for Any.
    /// </summary>
    public bool AllowNil { get; }

    /// <summary>For integers: the range checked on conversion.</summary>
    public string MinValue { get; private set; } = "";
    /// <summary>
    /// Both bounds are C# expressions such as "int.MaxValue", not numbers. They stay empty for
    /// long, whose conversion uses no bounds.
    /// </summary>
    public string MaxValue { get; private set; } = "";

    /// <summary>For delegates: the generated adapter's name.</summary>
    public string AdapterName { get; private set; } = "";

    /// <summary>For objects: the name used in error messages.</summary>
    public string DisplayName { get; private set; } = "";

    /// <summary>
    /// Spelled as a C# literal, because the text is pasted into generated calls.
    /// </summary>
    private string Nil => AllowNil ? "true" : "false";

    /// <summary>
    /// Builds a boolean expression that looks at the kind of value and not its range: 300 passes
    /// the check for a byte parameter, and the bounds come into play in Convert.
    /// </summary>
    public string Check(string idx) => Kind switch
    {
        ValueKind.Bool => $"LuaArgs.IsBool(L, {idx})",
        ValueKind.Integer or ValueKind.Enum => $"LuaArgs.IsInteger(L, {idx})",
        ValueKind.Float or ValueKind.Double => $"LuaArgs.IsNumber(L, {idx})",
        ValueKind.String or ValueKind.Bytes => $"LuaArgs.IsString(L, {idx}, {Nil})",
        ValueKind.Vector3 => $"LuaArgs.IsVector3(L, {idx})",
        ValueKind.Color => $"LuaArgs.IsColor(L, {idx})",
        ValueKind.Function or ValueKind.Delegate => $"LuaArgs.IsFunction(L, {idx}, {Nil})",
        ValueKind.Table or ValueKind.Strings => $"LuaArgs.IsTable(L, {idx}, {Nil})",
        ValueKind.Any => "true",
        _ => $"LuaArgs.IsObject<{TypeName}>(L, {idx}, {Nil})",
    };

    /// <summary>
    /// The arg and member texts are put between quotes without escaping, so they must hold no quote
    /// or backslash. For a byte parameter count of Add at index 2 the result is
    /// (byte)LuaArgs.IntegerIn(L, 2, byte.MinValue, byte.MaxValue, "count", "Add"). The long arm
    /// has to stand before the general integer arm, which would otherwise paste empty bounds.
    /// </summary>
    public string Convert(string idx, string arg, string member)
    {
        var names = $"\"{arg}\", \"{member}\"";
        return Kind switch
        {
            ValueKind.Bool => $"LuaArgs.Bool(L, {idx}, {names})",
            ValueKind.Integer when TypeName == "long" => $"LuaArgs.Integer(L, {idx}, {names})",
            ValueKind.Integer => $"({TypeName})LuaArgs.IntegerIn(L, {idx}, {MinValue}, {MaxValue}, {names})",
            ValueKind.Float => $"(float)LuaArgs.Number(L, {idx}, {names})",
            ValueKind.Double => $"LuaArgs.Number(L, {idx}, {names})",
            ValueKind.String => $"LuaArgs.String(L, {idx}, {Nil}, {names})",
            ValueKind.Bytes => $"LuaArgs.Bytes(L, {idx}, {Nil}, {names})",
            ValueKind.Strings => $"LuaArgs.Strings(L, {idx}, {Nil}, {names})",
            ValueKind.Enum => $"({TypeName})LuaArgs.Integer(L, {idx}, {names})",
            ValueKind.Vector3 => $"LuaArgs.Vector3(L, {idx}, {names})",
            ValueKind.Color => $"LuaArgs.Color(L, {idx}, {names})",
            ValueKind.Function => $"LuaArgs.Function(L, {idx}, {Nil}, {names})",
            ValueKind.Table => $"LuaArgs.Table(L, {idx}, {Nil}, {names})",
            ValueKind.Any => $"LuaArgs.Any(L, {idx})",
            ValueKind.Delegate => $"LuaAdapterFactories.{AdapterName}(LuaArgs.Function(L, {idx}, {Nil}, {names}))",
            _ => $"LuaArgs.Object<{TypeName}>(L, {idx}, {Nil}, \"{DisplayName}\", {names})",
        };
    }

    /// <summary>
    /// The inner parentheses make the cast cover the whole expression, as in (long)(a + b).
    /// Delegates share the object arm: the adapter is used just for the direction from Lua to host.
    /// </summary>
    public string Push(string expr) => Kind switch
    {
        ValueKind.Bool => $"LuaValues.PushBool(L, {expr})",
        ValueKind.Integer or ValueKind.Enum => $"LuaValues.PushInteger(L, (long)({expr}))",
        ValueKind.Float or ValueKind.Double => $"LuaValues.PushNumber(L, {expr})",
        ValueKind.String => $"LuaValues.PushString(L, {expr})",
        ValueKind.Bytes => $"LuaValues.PushBytes(L, {expr})",
        ValueKind.Strings => $"LuaValues.PushStrings(L, {expr})",
        ValueKind.Vector3 => $"LuaValues.PushVector3(L, {expr})",
        ValueKind.Color => $"LuaValues.PushColor(L, {expr})",
        ValueKind.Function or ValueKind.Table or ValueKind.Any => $"LuaValues.PushAny(L, {expr})",
        _ => $"LuaValues.PushObject(L, {expr})",
    };

    /// <summary>The marshalling of <paramref name="type"/>, or null with a reason.</summary>
    public static Marshal? For(ITypeSymbol type, bool allowNil, AdapterSet adapters, out string reason)
    {
        // Stays empty on success; each return of null leaves a text here for the caller's
        // diagnostic. The tests below run from specific to general, and their order matters.
        reason = "";
        var name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return new Marshal(ValueKind.Bool, name, false);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
                return new Marshal(ValueKind.Integer, name, false) { MinValue = $"{name}.MinValue", MaxValue = $"{name}.MaxValue" };
            case SpecialType.System_Int64: return new Marshal(ValueKind.Integer, "long", false);
            // A Lua integer is a signed 64-bit value, so the upper half of ulong has no
            // counterpart and the range ends at long.MaxValue.
            case SpecialType.System_UInt64: return new Marshal(ValueKind.Integer, name, false) { MinValue = "0", MaxValue = "long.MaxValue" };
            case SpecialType.System_Single: return new Marshal(ValueKind.Float, name, false);
            case SpecialType.System_Double: return new Marshal(ValueKind.Double, name, false);
            case SpecialType.System_String: return new Marshal(ValueKind.String, name, allowNil);
            // An object parameter takes nil whatever allowNil says.
            case SpecialType.System_Object: return new Marshal(ValueKind.Any, name, true);
        }
        // Just one-dimensional byte and string arrays are copied as values of their own kind;
        // another array, such as int[], runs on to the end and crosses as an object.
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
            return new Marshal(ValueKind.Bytes, name, allowNil);
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_String })
            return new Marshal(ValueKind.Strings, name, allowNil);
        // Must come before the value-type refusal below, since an enumeration is a value type too.
        if (type.TypeKind == TypeKind.Enum)
            return new Marshal(ValueKind.Enum, name, false);
        // Without the nullable mark: a LuaTable? is still a table.
        var full = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        // Matched by full name. Vector3 and Color are structures, so they too must be caught
        // before value types are refused.
        switch (full)
        {
            case "System.Numerics.Vector3": return new Marshal(ValueKind.Vector3, name, false);
            case "Vorn.Engine.Color": return new Marshal(ValueKind.Color, name, false);
            case "Vorn.Lua.LuaFunction": return new Marshal(ValueKind.Function, name, allowNil);
            case "Vorn.Lua.LuaTable": return new Marshal(ValueKind.Table, name, allowNil);
        }
        // Get may add adapters for this delegate and for delegates nested in its signature.
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Delegate } d)
        {
            var adapter = adapters.Get(d, out reason);
            return adapter is null ? null : new Marshal(ValueKind.Delegate, name, allowNil) { AdapterName = adapter };
        }
        if (type.TypeKind == TypeKind.TypeParameter)
        {
            reason = "generic type parameters are not supported";
            return null;
        }
        if (type.TypeKind == TypeKind.Pointer || type.TypeKind == TypeKind.FunctionPointer)
        {
            reason = "pointers are not supported";
            return null;
        }
        // What is left here is a structure with no arm above, including a nullable one such as
        // int?, which is refused.
        if (type.IsValueType)
        {
            reason = "the value type " + full + " is not supported (Vector3, Color, numbers, booleans and enumerations are)";
            return null;
        }
        // Remaining reference types, such as classes and interfaces, cross as objects.
        return new Marshal(ValueKind.Object, name, allowNil) { DisplayName = full };
    }

    /// <summary>
    /// A type from code without nullable annotations has the annotation None and so accepts nil; a
    /// reference type must be marked non-null to refuse it.
    /// </summary>
    public static bool AllowsNil(ITypeSymbol type, NullableAnnotation annotation) =>
        !type.IsValueType && annotation != NullableAnnotation.NotAnnotated;
}

/// <summary>The delegate types that need callback adapters, each with its generated method.</summary>
internal sealed class AdapterSet
{
    /// <summary>
    /// Keyed by the fully qualified type, so two delegates with the same short name stay apart.
    /// Refused types are not stored and are examined again on each request.
    /// </summary>
    private readonly Dictionary<string, string> _names = new();

    /// <summary>
    /// The position in this list is the number in the adapter's name, so entries must not be
    /// removed or reordered while adapters are still being added. A null Result means the delegate
    /// returns void.
    /// </summary>
    public List<(INamedTypeSymbol Type, string Name, List<Marshal> Parameters, Marshal? Result)> Adapters { get; } = new();

    public string? Get(INamedTypeSymbol type, out string reason)
    {
        reason = "";
        var key = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        if (_names.TryGetValue(key, out var known))
            return known;
        var invoke = type.DelegateInvokeMethod;
        if (invoke is null)
        {
            reason = "delegate without Invoke";
            return null;
        }
        var parameters = new List<Marshal>();
        foreach (var p in invoke.Parameters)
        {
            // A ref or out parameter's value comes back from the Lua function as a further result.
            if (p.RefKind is not (RefKind.None or RefKind.Ref or RefKind.Out))
            {
                reason = "callback " + type.Name + " has an in parameter";
                return null;
            }
            // Nil is allowed for parameters and results alike, without looking at annotations;
            // kinds that cannot be nil ignore the flag.
            var m = Marshal.For(p.Type, true, this, out reason);
            if (m is null)
            {
                reason = "callback " + type.Name + ": " + reason;
                return null;
            }
            parameters.Add(m);
        }
        Marshal? result = null;
        if (!invoke.ReturnsVoid)
        {
            result = Marshal.For(invoke.ReturnType, true, this, out reason);
            if (result is null)
            {
                reason = "callback " + type.Name + ": " + reason;
                return null;
            }
        }
        // The count is read after the signature has been walked, so nested delegates take the
        // lower numbers. In an empty set, Outer(Action cb) registers Adapt0_Action first and then
        // Adapt1_Outer. The number also keeps names unique when two types share a short name.
        var name = "Adapt" + Adapters.Count + "_" + Names.Identifier(type.Name);
        _names[key] = name;
        Adapters.Add((type, name, parameters, result));
        return name;
    }
}

internal static class Names
{
    /// <summary>
    /// Gives a piece of an identifier: "a.b" becomes "a_b", and so does "a-b". A leading digit is
    /// kept, so the caller must put a letter in front and add its own means of telling names apart,
    /// as AdapterSet.Get does.
    /// </summary>
    public static string Identifier(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (!char.IsLetterOrDigit(chars[i]))
                chars[i] = '_';
        }
        return new string(chars);
    }

    /// <summary>
    /// Backslashes are doubled first; in the other order, the ones added before quotes would be
    /// doubled as well. The text a"b\c becomes "a\"b\\c". Line breaks are not escaped, so the text
    /// must be a single line.
    /// </summary>
    public static string Literal(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
