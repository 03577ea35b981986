using System.Text.Json;

namespace Vorn.Audio;

/// <summary>
/// Checks, before the serializer reads a bank source, that every field of its JSON is one the source
/// classes know, so that a typo is refused with its JSON path and the fields that would fit there.
/// </summary>
internal static class SoundBankSourceFields
{
    /// <summary>Throws <see cref="SoundBankBuildException"/> for the first unknown field under <paramref name="element"/>.</summary>
    public static void Check(JsonElement element, Type type, string path, string origin)
    {
        if (element.ValueKind == JsonValueKind.Array && ItemType(type) is { } item)
        {
            var index = 0;
            foreach (var child in element.EnumerateArray())
                Check(child, item, path + "[" + index++ + "]", origin);
            return;
        }
        // Maps of names (cases, state volumes) and plain values have no fields of ours to check.
        if (element.ValueKind != JsonValueKind.Object || !IsSourceClass(type))
            return;
        var fields = Fields(type);
        foreach (var property in element.EnumerateObject())
        {
            var at = path + "." + property.Name;
            if (!fields.TryGetValue(property.Name, out var fieldType))
                throw new SoundBankBuildException(origin + ": " + at + " is not a known field (known: " + string.Join(", ", fields.Keys) + ")");
            Check(property.Value, fieldType, at, origin);
        }
    }

    private static bool IsSourceClass(Type type) => type.IsClass && type.Assembly == typeof(SoundBankSource).Assembly;

    private static Type? ItemType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>The JSON names of a source class's fields, in declaration order, with their types.</summary>
    private static Dictionary<string, Type> Fields(Type type)
    {
        var naming = SoundBankSource.JsonOptions.PropertyNamingPolicy!;
        var fields = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var property in type.GetProperties())
        {
            if (property.GetMethod is { IsStatic: false } && property.SetMethod is not null)
                fields[naming.ConvertName(property.Name)] = property.PropertyType;
        }
        return fields;
    }
}
