/*
 * Serves a folder over HTTP until told to stop, with faults and one planned outage if asked. Parse
 * turns the arguments into a ServeRequest; no server exists yet, so each fault is kept as a
 * delegate, which Run applies to the server's FaultSet after the start. Run then starts the outage
 * task beside the server and blocks in WaitForStop. After the stop it cancels that task, waits for
 * it for a limited time and disposes the server. Run, the request callback and the outage task
 * share one synchronized writer.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Vorn.ContentServing;
using Vorn.Tools.Cli;

namespace Vorn.Tools.Commands;

/// <summary>vorn serve: serves a folder as a content server until stopped.</summary>
public sealed class ServeCommand : ICommand
{
    /// <summary>
    /// Used only when _stopOnSignals is false. Each constructor sets one of the two fields, and
    /// WaitForStop chooses by the flag.
    /// </summary>
    private readonly CancellationToken _stop;
    private readonly bool _stopOnSignals;

    /// <summary>Runs until Ctrl+C or SIGTERM.</summary>
    public ServeCommand()
    {
        _stopOnSignals = true;
    }

    /// <summary>Runs until <paramref name="stop"/> is cancelled (for tests; signals are left alone).</summary>
    public ServeCommand(CancellationToken stop)
    {
        _stop = stop;
    }

    public string Name => "serve";

    public string Summary => "serve a folder over HTTP as a content server (Range, log uploads, fault injection)";

    public string Usage =>
        """
        usage: vorn serve DIR [options]

        Serves DIR's files over HTTP until Ctrl+C (or SIGTERM), printing one line per request.

          --host ADDR            IP address to listen on (default 127.0.0.1; localhost means 127.0.0.1)
          --port N               port to listen on (default 0: a free port, printed on start)
          --public-url URL       address written for {{SERVER_URL}} / {{SERVER_ORIGIN}} in served
                                 .json and .txt files (default: the bound address)
          --max-upload BYTES     largest log upload accepted (default 67108864 = 64 MiB); more gets 413
          --quiet                do not print a line per request

        Fault injection (each may be given more than once; PATH is an exact request path such as
        /boot.json, or a prefix ending in '*' such as /AppPack/*; COUNT is how many requests it
        applies to, default 1, '*' for every request):
          --fail PATH:STATUS[:COUNT]      answer with STATUS instead of the file
          --drop PATH:BYTES[:COUNT]       send the first BYTES of the body, then close the connection
          --truncate PATH:BYTES[:COUNT]   withhold the last BYTES of the body, then close the connection
          --corrupt PATH[:OFFSET[:COUNT]] invert the body byte at OFFSET (default 0)
          --delay MS                      wait MS milliseconds before every answer
          --delay PATH:MS[:COUNT]         wait MS milliseconds before answering PATH
          --stall PATH:BYTES[:MS[:COUNT]] send the first BYTES of the body, then nothing for MS
                                          milliseconds (default and 'forever': until the client
                                          leaves) with the connection open, then the rest
          --slow PATH:RATE[:COUNT]        send the body at RATE bytes per second
          --huge-error PATH:STATUS:BYTES[:COUNT]
                                          answer STATUS with a text body of BYTES bytes
          --down AFTER_MS:FOR_MS[:refuse|close]
                                          AFTER_MS after the start, stop answering for FOR_MS:
                                          refuse connections (default) or close them at once;
                                          then answer again on the same port

        Endpoints: GET/HEAD any file under DIR (dot-files and the .uploads folder excepted);
        POST .../api/search/log_error (multipart: device_id, zip_file) stores into DIR/.uploads/.

        """;

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        var request = Parse(args);
        if (!Directory.Exists(request.Directory))
        {
            throw new UsageException("directory not found: " + request.Directory, CommandLine.UserError);
        }
        // Request lines and outage messages can be written while this method is writing too. Code
        // below must use this wrapper and not context.Out, or their output could mix.
        var output = TextWriter.Synchronized(context.Out);
        ContentServer server;
        // Only the start is inside this try. If it fails there is no server to dispose; the using
        // block begins once there is one.
        try
        {
            server = ContentServer.Start(new ContentServerOptions
            {
                Root = request.Directory,
                Host = request.Host,
                Port = request.Port,
                PublicUrl = request.PublicUrl,
                MaxUploadBytes = request.MaxUploadBytes,
                // Paths and headers are the client's: a request line must not reach the terminal raw.
                OnRequest = request.Quiet ? null : record => output.WriteLine(TerminalText.Escape(record.ToString())),
            });
        }
        catch (ContentServerException ex)
        {
            throw new UsageException(ex.Message, CommandLine.UserError);
        }

        using (server)
        {
            // Runs the delegates in command-line order, now that there is a FaultSet to add to.
            foreach (var add in request.Faults)
            {
                add(server.Faults);
            }
            output.WriteLine("Serving " + request.Directory + " at " + server.BaseUrl);
            foreach (var fault in server.Faults.All)
            {
                // A Remaining of 1 prints "(next 1 request)", 3 prints "(next 3 requests)", and
                // FaultSet.Always prints "(every request)".
                output.WriteLine("  fault: " + fault + " on " + fault.PathPattern
                    + (fault.Remaining == FaultSet.Always ? " (every request)" : " (next " + fault.Remaining + (fault.Remaining == 1 ? " request)" : " requests)")));
            }
            if (request.Outage is { } planned)
            {
                output.WriteLine("  outage: " + Describe(planned) + ", " + (long)planned.After.TotalMilliseconds + " ms after the start");
            }
            output.WriteLine("Press Ctrl+C to stop.");
            // Pushed out now because the code below blocks. A program reading this through a pipe
            // needs the address, above all with port 0, where the port is known only after the
            // start.
            output.Flush();
            using var stopped = new CancellationTokenSource();
            // Not awaited, so the outage runs while this thread waits for the stop. CompletedTask
            // lets the shutdown steps below stay the same without an outage.
            var outage = request.Outage is { } scheduled ? RunOutageAsync(server, scheduled, output, stopped.Token) : Task.CompletedTask;
            WaitForStop();
            // The order matters. Cancelling makes the task leave its delay or its wait for the end
            // of the outage; only then is it waited for, and still inside the using block, because
            // the task works with the server. The ten-second limit keeps a stuck task from
            // blocking the exit.
            stopped.Cancel();
            outage.Wait(TimeSpan.FromSeconds(10));
        }
        output.WriteLine("Stopped.");
        return 0;
    }

    /// <summary>
    /// Waits for the start time, takes the server down, then waits for the outage to end, with a
    /// line at each change. Cancelling ends either wait quietly. GoDownAsync gets no token, so a
    /// stop during that call is noticed at the wait after it.
    /// </summary>
    private static async Task RunOutageAsync(ContentServer server, ScheduledOutage planned, TextWriter output, CancellationToken stopped)
    {
        try
        {
            await Task.Delay(planned.After, stopped).ConfigureAwait(false);
            var outage = await server.GoDownAsync(planned.For, planned.Mode).ConfigureAwait(false);
            output.WriteLine("Down: " + Describe(planned) + ".");
            await outage.Ended.WaitAsync(stopped).ConfigureAwait(false);
            output.WriteLine("Up again at " + server.BaseUrl);
        }
        catch (OperationCanceledException)
        {
            // Stopped first.
        }
        catch (ContentServerException ex)
        {
            // Printed and not rethrown: the server keeps running, and the Wait in Run does not
            // throw because of it.
            output.WriteLine("vorn serve: " + ex.Message);
        }
    }

    /// <summary>
    /// Starts in lower case because callers put it after "outage: " or "Down: ". An outage of 2
    /// seconds in Refuse mode gives "refusing connections for 2000 ms".
    /// </summary>
    private static string Describe(ScheduledOutage outage) =>
        (outage.Mode == OutageMode.Refuse ? "refusing" : "closing") + " connections for " + (long)outage.For.TotalMilliseconds + " ms";

    /// <summary>
    /// Blocks the calling thread until the token is cancelled or a signal arrives, depending on the
    /// constructor used.
    /// </summary>
    private void WaitForStop()
    {
        if (!_stopOnSignals)
        {
            _stop.WaitHandle.WaitOne();
            return;
        }
        using var stopped = new ManualResetEventSlim();
        void Stop(PosixSignalContext signal)
        {
            // Keeps the default handling of the signal from ending the process, so that Run can
            // still stop the outage task, dispose the server and print "Stopped.".
            signal.Cancel = true;
            stopped.Set();
        }
        // The using variables are disposed in reverse order, so both registrations go before the
        // event that their handler sets.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        stopped.Wait();
    }

    /// <summary>What the arguments ask for; every mistake is a <see cref="UsageException"/> with exit code 2.</summary>
    public sealed record ServeRequest(
        string Directory, string Host, int Port, Uri? PublicUrl, long MaxUploadBytes, bool Quiet, IReadOnlyList<Action<FaultSet>> Faults,
        ScheduledOutage? Outage = null);

    /// <summary>An outage the server goes into <paramref name="After"/> its start (--down).</summary>
    public sealed record ScheduledOutage(TimeSpan After, TimeSpan For, OutageMode Mode);

    /// <summary>
    /// Reads the arguments in one pass and checks each value before a server is started. When
    /// --host, --port, --public-url or --max-upload is repeated the last value wins, while faults
    /// add up in the order given.
    /// </summary>
    public static ServeRequest Parse(IReadOnlyList<string> args)
    {
        string? directory = null;
        var host = "127.0.0.1";
        var port = 0;
        Uri? publicUrl = null;
        var maxUpload = ContentServerOptions.DefaultMaxUploadBytes;
        var quiet = false;
        var faults = new List<Action<FaultSet>>();
        ScheduledOutage? outage = null;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // An argument without a leading "--" is DIR. It may stand before, between or after the
            // options, but only once.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                if (directory is not null)
                {
                    throw new UsageException("one DIR only, got '" + directory + "' and '" + arg + "'");
                }
                directory = arg;
                continue;
            }
            // Splits "--port=8080" into the name "--port" and the value "8080". Only the first '='
            // counts, so "--fail=/a=b:404" keeps "/a=b:404" as its value. Without one, equals is
            // -1 and the whole argument is the name.
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg : arg[..equals];
            // Handled before the switch because it takes no value and so must not consume the next
            // argument.
            if (name == "--quiet")
            {
                quiet = true;
                continue;
            }
            // Takes the text after '=', or else the next argument, and then moves i so that the
            // loop does not read it again. Call it once per option: in the second form another
            // call would consume one more argument. "--port=" gives an empty string, which is left
            // to the check of that option.
            string Value()
            {
                if (equals >= 0)
                {
                    return arg[(equals + 1)..];
                }
                if (i + 1 >= args.Count)
                {
                    throw new UsageException(name + " needs a value");
                }
                return args[++i];
            }
            switch (name)
            {
                case "--host":
                    host = Value();
                    // Brackets are trimmed for the check only, so that "[::1]" passes as an IPv6
                    // address; host keeps the text as typed.
                    if (host != "localhost" && !IPAddress.TryParse(host.Trim('[', ']'), out _))
                    {
                        throw new UsageException("--host needs an IP address (such as 127.0.0.1 or 0.0.0.0) or localhost, not '" + host + "'");
                    }
                    break;
                case "--port":
                    // The cast loses nothing, because Number has already limited the value to
                    // 65535.
                    port = (int)Number(name, Value(), 0, 65535);
                    break;
                case "--public-url":
                    var url = Value();
                    // The "or" is part of the pattern, so both schemes also need TryCreate to
                    // succeed. A relative address or another scheme such as ftp is refused.
                    publicUrl = Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https"
                        ? parsed
                        : throw new UsageException("--public-url needs an http:// or https:// address, not '" + url + "'");
                    break;
                case "--max-upload":
                    maxUpload = Number(name, Value(), 1, long.MaxValue);
                    break;
                case "--fail":
                    faults.Add(FailSpec(Value()));
                    break;
                case "--drop":
                    // The number after Value() is the least one allowed. For --drop it is 0, which
                    // closes before the first body byte. For --truncate and --slow it is 1, since
                    // 0 would withhold nothing or send at no speed at all.
                    faults.Add(BytesSpec(name, Value(), 0, (set, path, bytes, count) => set.Drop(path, bytes, count)));
                    break;
                case "--truncate":
                    faults.Add(BytesSpec(name, Value(), 1, (set, path, bytes, count) => set.Truncate(path, bytes, count)));
                    break;
                case "--corrupt":
                    faults.Add(CorruptSpec(Value()));
                    break;
                case "--delay":
                    faults.Add(DelaySpec(Value()));
                    break;
                case "--stall":
                    faults.Add(StallSpec(Value()));
                    break;
                case "--slow":
                    faults.Add(BytesSpec(name, Value(), 1, (set, path, rate, count) => set.Slow(path, rate, count)));
                    break;
                case "--huge-error":
                    faults.Add(HugeErrorSpec(Value()));
                    break;
                case "--down":
                    // Unlike the faults, there is a single outage, so a second --down is an error
                    // and does not replace the first.
                    outage = outage is null ? DownSpec(Value()) : throw new UsageException("--down is given once");
                    break;
                default:
                    throw new UsageException("unknown option '" + name + "'; see 'vorn serve --help'");
            }
        }
        // Can be decided only here, since DIR may be the last argument.
        return directory is null
            ? throw new UsageException("missing DIR, the folder to serve; see 'vorn serve --help'")
            : new ServeRequest(directory, host, port, publicUrl, maxUpload, quiet, faults, outage);
    }

    /// <summary>
    /// Parses at once and leaves only the adding to the returned delegate, so a bad spec stops the
    /// command before the server starts. "/boot.json:503:2" fails that path with 503 for 2
    /// requests; "/boot.json:503" does so for 1.
    /// </summary>
    private static Action<FaultSet> FailSpec(string spec)
    {
        var parts = Split("--fail", spec, "PATH:STATUS[:COUNT]", 2, 3);
        var status = (int)Number("--fail status", parts[1], 100, 999);
        var count = Count("--fail", parts, 2);
        return set => set.Fail(parts[0], status, count);
    }

    /// <summary>
    /// Shared by the options whose spec is a path, one number and a count; add says which fault
    /// they become. "/a.pack:1000" passes "/a.pack", 1000 and 1. For --slow the number is a rate,
    /// not a position in the body.
    /// </summary>
    private static Action<FaultSet> BytesSpec(string option, string spec, long least, Action<FaultSet, string, long, int> add)
    {
        var parts = Split(option, spec, "PATH:BYTES[:COUNT]", 2, 3);
        var bytes = Number(option + " bytes", parts[1], least, long.MaxValue);
        var count = Count(option, parts, 2);
        return set => add(set, parts[0], bytes, count);
    }

    private static Action<FaultSet> CorruptSpec(string spec)
    {
        var parts = Split("--corrupt", spec, "PATH[:OFFSET[:COUNT]]", 1, 3);
        // Parts are known by position, so a COUNT needs an OFFSET before it. "/a.bin" gives offset
        // 0 and count 1; "/a.bin:10:*" gives offset 10 for every request.
        var offset = parts.Length > 1 ? Number("--corrupt offset", parts[1], 0, long.MaxValue) : 0;
        var count = Count("--corrupt", parts, 2);
        return set => set.Corrupt(parts[0], offset, count);
    }

    private static Action<FaultSet> DelaySpec(string spec)
    {
        // Digits alone mean every path and every request: "250" becomes a delay of 250 ms on "*"
        // with FaultSet.Always, whereas "/a.json:250" applies to one request. The length test is
        // needed because All is true for an empty string, which should get the error message from
        // Split.
        if (spec.All(char.IsAsciiDigit) && spec.Length > 0)
        {
            var every = TimeSpan.FromMilliseconds(Number("--delay", spec, 0, int.MaxValue));
            return set => set.Delay("*", every, FaultSet.Always);
        }
        var parts = Split("--delay", spec, "MS or PATH:MS[:COUNT]", 2, 3);
        var delay = TimeSpan.FromMilliseconds(Number("--delay milliseconds", parts[1], 0, int.MaxValue));
        var count = Count("--delay", parts, 2);
        return set => set.Delay(parts[0], delay, count);
    }

    private static Action<FaultSet> StallSpec(string spec)
    {
        var parts = Split("--stall", spec, "PATH:BYTES[:MS[:COUNT]]", 2, 4);
        var bytes = Number("--stall bytes", parts[1], 0, long.MaxValue);
        // A missing MS and "forever" both mean a stall without end. To add a COUNT to such a
        // stall, "forever" has to be written out, as in "/a.pack:100:forever:3".
        var stall = parts.Length < 3 || parts[2] == "forever"
            ? Timeout.InfiniteTimeSpan
            : TimeSpan.FromMilliseconds(Number("--stall milliseconds", parts[2], 0, int.MaxValue - 1));
        var count = Count("--stall", parts, 3);
        return set => set.Stall(parts[0], bytes, stall, count);
    }

    private static Action<FaultSet> HugeErrorSpec(string spec)
    {
        var parts = Split("--huge-error", spec, "PATH:STATUS:BYTES[:COUNT]", 3, 4);
        // Starts at 400, where --fail starts at 100, so only error statuses are accepted here.
        var status = (int)Number("--huge-error status", parts[1], 400, 999);
        var bytes = Number("--huge-error bytes", parts[2], 0, long.MaxValue);
        // COUNT is at index 3 because two numbers come before it: "/a.json:500:1000000:2" answers
        // 500 with a body of 1000000 bytes, for 2 requests.
        var count = Count("--huge-error", parts, 3);
        return set => set.HugeError(parts[0], status, bytes, count);
    }

    /// <summary>
    /// Splits the spec itself, because it has no PATH and the Split method would refuse it.
    /// "5000:2000:close" goes down 5 seconds after the start for 2 seconds and closes connections;
    /// "5000:2000" refuses them.
    /// </summary>
    private static ScheduledOutage DownSpec(string spec)
    {
        var parts = spec.Split(':');
        if (parts.Length is < 2 or > 3)
            throw new UsageException("--down wants AFTER_MS:FOR_MS[:refuse|close], not '" + spec + "'");
        var after = TimeSpan.FromMilliseconds(Number("--down start", parts[0], 0, int.MaxValue - 1));
        // The start may be 0, for an outage right away, but the length must be at least 1 ms.
        var duration = TimeSpan.FromMilliseconds(Number("--down length", parts[1], 1, int.MaxValue - 1));
        var mode = parts.Length < 3 || parts[2] == "refuse" ? OutageMode.Refuse
            : parts[2] == "close" ? OutageMode.Close
            : throw new UsageException("--down ends in refuse or close, not '" + parts[2] + "'");
        return new ScheduledOutage(after, duration, mode);
    }

    private static string[] Split(string option, string spec, string form, int least, int most)
    {
        var parts = spec.Split(':');
        // Because && binds tighter than ||, the last test reads: does not begin with '/' and is
        // not "*". The length test before it keeps parts[0][0] from running on an empty path, as
        // in ":404". Since each ':' separates parts, a PATH cannot contain one.
        if (parts.Length < least || parts.Length > most || parts[0].Length == 0 || parts[0][0] != '/' && parts[0] != "*")
        {
            throw new UsageException(option + " wants " + form + " with PATH starting with '/' (or '*'), not '" + spec + "'");
        }
        return parts;
    }

    /// <summary>
    /// The index is the place of COUNT in the form of that option. A missing part gives 1, "*"
    /// gives FaultSet.Always, and anything else must be a whole number of at least 1.
    /// </summary>
    private static int Count(string option, string[] parts, int index) =>
        parts.Length <= index ? 1
        : parts[index] == "*" ? FaultSet.Always
        : (int)Number(option + " count", parts[index], 1, int.MaxValue - 1);

    /// <summary>
    /// NumberStyles.None accepts digits only, so "+5", "-1", " 5" and "1,000" are refused, and so
    /// is a number too large for a long. Both bounds are included; a caller that casts the result
    /// to int must pass a most that fits in one.
    /// </summary>
    private static long Number(string what, string text, long least, long most) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= least && value <= most
            ? value
            : throw new UsageException(what + " needs a whole number from " + least.ToString(CultureInfo.InvariantCulture)
                + " to " + most.ToString(CultureInfo.InvariantCulture) + ", not '" + text + "'");
}
