using Xunit;

namespace Vorn.Tools.Tests.Serve;

/// <summary>The output of an in-process `vorn serve`, written by the server's threads while the test reads it.</summary>
internal sealed class ServeOutput : StringWriter
{
    private readonly Lock _gate = new();

    public string Text
    {
        get
        {
            lock (_gate)
            {
                return ToString();
            }
        }
    }

    /// <summary>The address of the "Serving DIR at URL" line, once the server printed it.</summary>
    public async Task<string> WaitForAddressAsync(Task<int> run)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline && !run.IsCompleted)
        {
            var first = Text.Split('\n').FirstOrDefault(l => l.StartsWith("Serving ", StringComparison.Ordinal));
            if (first is not null)
            {
                return first[(first.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
            }
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
        throw new TimeoutException("the server did not print its address: " + Text);
    }

    public override void Write(char value)
    {
        lock (_gate)
        {
            base.Write(value);
        }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        lock (_gate)
        {
            base.Write(buffer, index, count);
        }
    }

    public override void Write(string? value)
    {
        lock (_gate)
        {
            base.Write(value);
        }
    }
}
