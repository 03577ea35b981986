namespace Vorn.Tools.Cli;

/// <summary>One verb of the vorn command line.</summary>
public interface ICommand
{
    string Name { get; }

    /// <summary>One line for the command list.</summary>
    string Summary { get; }

    /// <summary>The full usage text, printed for "vorn NAME --help".</summary>
    string Usage { get; }

    /// <summary>Runs the command; returns the process exit code.</summary>
    int Run(IReadOnlyList<string> args, CliContext context);
}

/// <summary>What a command writes to; tests substitute their own writers.</summary>
public sealed class CliContext(TextWriter output, TextWriter error, Stream binaryOutput)
{
    public TextWriter Out { get; } = output;
    public TextWriter Error { get; } = error;

    /// <summary>Standard output as bytes, for commands that write file contents exactly.</summary>
    public Stream BinaryOut { get; } = binaryOutput;

    public static CliContext Console() =>
        new(System.Console.Out, System.Console.Error, System.Console.OpenStandardOutput());
}

/// <summary>A mistake of the user's: printed as one line, never as a stack trace.</summary>
public sealed class UsageException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
