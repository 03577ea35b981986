/*
 * Pins down how the tagged log calls build a line: the tag in brackets, a space, then the message,
 * filled from its arguments when it has some. The tests write through the static Log and read the
 * lines back by level from the HeadlessHost of the same test, so that host has to exist before the
 * first call.
 */
using Core;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Core;

// Vorn.Host.Log (the log file) would otherwise hide the core log here.
using Log = global::Core.Log;

public sealed class LogTests : IDisposable
{
    private sealed class Named(string name)
    {
        public override string ToString() => name;
    }

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AddTagToMsg_puts_the_tag_in_brackets_before_the_message() =>
        Assert.Equal("[Boot] started", Log.AddTagToMsg("Boot", "started"));

    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void A_tagged_message_is_filled_from_its_arguments_at_its_level(LogLevel level)
    {
        // The array handed to this delegate is the argument list itself, so {0} takes 3 and not
        // the whole array.
        Action<string, string, object?[]> write = level switch
        {
            LogLevel.Info => Log.Info,
            LogLevel.Warning => Log.Warning,
            _ => Log.Error,
        };

        write("Net", "got {0} of {1} bytes, ratio {2}, {{literal}}", [3, "10", 1.5]);

        Assert.Equal(["[Net] got 3 of 10 bytes, ratio 1.5, {literal}"], _host.Log.Lines(level));
    }

    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void An_objects_string_form_is_its_tag(LogLevel level)
    {
        var thing = new Named("Thing");
        switch (level)
        {
            case LogLevel.Info:
                Log.Info(thing, "value {0}", 7);
                break;
            case LogLevel.Warning:
                Log.Warning(thing, "value {0}", 7);
                break;
            default:
                Log.Error(thing, "value {0}", 7);
                break;
        }

        Assert.Equal(["[Thing] value 7"], _host.Log.Lines(level));
    }

    [Fact]
    public void A_component_tags_with_its_object_and_class()
    {
        // The expected tag is the component's string form: the object's name, then the class in
        // parentheses.
        var component = new GameObject("Holder").AddComponent<Scheduler>();

        Log.Info(component, "hello");

        Assert.Equal(["[Holder (Scheduler)] hello"], _host.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_null_object_fails_with_a_null_reference_error()
    {
        object? nothing = null;

        Assert.Throws<NullReferenceException>(() => Log.Info(nothing!, "m"));
        Assert.Throws<NullReferenceException>(() => Log.Warning(nothing!, "m"));
        Assert.Throws<NullReferenceException>(() => Log.Error(nothing!, "m"));
        // The failed calls must leave nothing behind, so the error has to come before a line is
        // stored.
        Assert.Empty(_host.Log.Messages);
    }

    [Fact]
    public void Braces_without_arguments_are_kept_as_they_are()
    {
        // As a format string this text would fail on its unpaired braces, so a message without
        // arguments has to bypass formatting altogether.
        Log.Warning("Json", "bad text {\"a\": {0} } left as is");

        Assert.Equal(["[Json] bad text {\"a\": {0} } left as is"], _host.Log.Lines(LogLevel.Warning));
    }
}
