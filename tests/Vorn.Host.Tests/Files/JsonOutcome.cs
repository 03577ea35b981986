using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Host.Tests.Files;

/// <summary>What a reader of a JSON record gives, as text to compare: the record written back with every field, or the exception's type and message.</summary>
internal static class JsonOutcome
{
    public static string Of<T>(Func<T> read)
    {
        try
        {
            return JsonSerializer.Serialize(read(), JsonRecords.Options);
        }
        catch (Exception ex)
        {
            return "error " + ex.GetType().FullName + ": " + ex.Message;
        }
    }
}
