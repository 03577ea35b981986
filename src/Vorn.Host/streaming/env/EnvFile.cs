using System.Collections;

namespace Streaming;

/// <summary>
/// Puts the name of the environment's file in front of every failure that reading or parsing it
/// raises ("Version.json: …"), so the line that stops the boot says which file is at fault. The
/// failure keeps its kind: an assertion stays an assertion (its tag first), anything else becomes a
/// logged streaming failure.
/// </summary>
internal static class EnvFile
{
    /// <summary>Runs <paramref name="routine"/> and the routines it nests, naming <paramref name="file"/> in any failure.</summary>
    public static IEnumerator Read(string file, IEnumerator routine)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!routine.MoveNext())
                    yield break;
                current = routine.Current;
            }
            catch (Exception ex)
            {
                throw Named(file, ex);
            }
            yield return current is IEnumerator nested ? Read(file, nested) : current;
        }
    }

    /// <summary>Runs <paramref name="parse"/>, naming <paramref name="file"/> in its failure.</summary>
    public static T Parse<T>(string file, Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (Exception ex)
        {
            throw Named(file, ex);
        }
    }

    private static Exception Named(string file, Exception failure)
    {
        var prefix = file + ": ";
        if (failure is AssertionException)
        {
            var tag = Logger.TAG + " ";
            var message = failure.Message.StartsWith(tag, StringComparison.Ordinal) ? tag + prefix + failure.Message[tag.Length..] : prefix + failure.Message;
            return new AssertionException(message, failure);
        }
        // A streaming failure was logged already; anything else (a JSON error) is logged now.
        if (failure is not StreamingException)
            Logger.Error(prefix + failure.Message);
        return new StreamingException(prefix + failure.Message, failure);
    }
}
