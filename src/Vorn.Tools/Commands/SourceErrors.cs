using Vorn.Tools.Cli;
using Vorn.Tools.Content;

namespace Vorn.Tools.Commands;

/// <summary>A fault of what the user gave (a source, a file that cannot be read) becomes the one-line error of exit code 1.</summary>
internal static class SourceErrors
{
    public static int Report(Func<int> run)
    {
        try
        {
            return run();
        }
        catch (ContentSourceException ex)
        {
            throw new UsageException(ex.Message, CommandLine.UserError);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException(ex.Message, CommandLine.UserError);
        }
    }
}
