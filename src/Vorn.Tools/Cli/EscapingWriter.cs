using System.Text;

namespace Vorn.Tools.Cli;

/// <summary>
/// Passes text on with <see cref="TerminalText.Escape"/> applied to everything written, so a listing
/// written line by line by code that knows nothing of terminals shows names from files safely; the
/// line ends it writes itself stay line ends.
/// </summary>
internal sealed class EscapingWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => inner.Write(TerminalText.Escape(value.ToString()));

    public override void Write(string? value) => inner.Write(TerminalText.Escape(value ?? ""));

    public override void WriteLine(string? value) => inner.WriteLine(TerminalText.Escape(value ?? ""));

    public override void WriteLine() => inner.WriteLine();

    public override void Flush() => inner.Flush();
}
