using System.Globalization;
using Vorn.Player;
using Xunit;

namespace Vorn.FaultMatrix.Tests;

/// <summary>
/// Every fault of the content server on every road of the client, with the real player (and, for the
/// resumable download, the host's downloader) as processes of their own: no crash, no hang after the
/// fault cleared, no trusted file with wrong content at any point, memory bounded. The table goes to
/// the test output and to fault-matrix.txt beside the test assembly.
/// </summary>
public sealed class FaultMatrixTests
{
    /// <summary>The idle time-out the client is run with, in seconds: a transfer that gets no byte for this long fails its attempt.</summary>
    public const string IdleTimeoutSeconds = "2";

    /// <summary>
    /// Memory a cell may use above its road's control cell. Below the huge error body, so a client
    /// that holds such a body whole cannot pass.
    /// </summary>
    public const long MemoryAllowanceBytes = 48L * 1024 * 1024;

    /// <summary>Cells at once: half the processors, at least 2 and at most 8, so a small CI machine is not swamped.</summary>
    private static readonly int Parallel = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    /// <summary>Whether this player has the idle time-out option the matrix runs it with.</summary>
    internal static bool PlayerTakesIdleTimeout()
    {
        try
        {
            PlayerOptions.Parse(["--idle-timeout", IdleTimeoutSeconds]);
            return true;
        }
        catch (PlayerOptionsException)
        {
            return false;
        }
    }

    [Fact]
    public void ThePlayerTakesAnIdleTimeout() =>
        Assert.True(PlayerTakesIdleTimeout(), "Vorn.Player does not take --idle-timeout SECONDS, the idle time-out of every transfer");

    [Fact]
    public async Task EveryRoadCompletesUnderEveryFault()
    {
        using var content = MatrixContent.Build();
        var idle = PlayerTakesIdleTimeout() ? IdleTimeoutSeconds : null;
        var cells = (from fault in MatrixFault.All from road in Road.All select (road, fault)).ToList();
        using var slots = new SemaphoreSlim(Parallel);
        var runs = cells.Select(async cell =>
        {
            await slots.WaitAsync(TestContext.Current.CancellationToken);
            try
            {
                var folder = Path.Combine(content.Root, "cells", cell.road.Key + "-" + cell.fault.Key);
                return await new MatrixCell(content, cell.road, cell.fault, folder, idle).RunAsync();
            }
            finally
            {
                slots.Release();
            }
        });
        var results = JudgeMemory(await Task.WhenAll(runs));
        content.Keep = results.Any(r => !r.Passed);

        var table = MatrixTable.Format(results, "Fault matrix: " + Road.All.Count + " roads × " + (MatrixFault.All.Count - 1) + " faults and a control; "
            + (idle is null ? "this player has no --idle-timeout, so it runs on its own time-outs" : "client idle time-out " + idle + " s")
            + "; memory allowance " + MatrixCell.Mib(MemoryAllowanceBytes) + " MiB over the road's control."
            + (content.Keep ? "\nEach cell's client log and server request log: " + Path.Combine(content.Root, "cells", "ROAD-FAULT", "client.log") : ""));
        TestContext.Current.TestOutputHelper?.WriteLine(table);
        await File.WriteAllTextAsync(Path.Combine(AppContext.BaseDirectory, "fault-matrix.txt"), table, TestContext.Current.CancellationToken);
        Assert.True(results.All(r => r.Passed), table);
    }

    /// <summary>Each cell against its road's control: a fault may cost time, not memory.</summary>
    private static List<CellResult> JudgeMemory(IReadOnlyList<CellResult> results)
    {
        var control = results.Where(r => ReferenceEquals(r.Fault, MatrixFault.None)).ToDictionary(r => r.Road.Key, r => r.PeakBytes);
        return results.Select(r =>
        {
            var limit = control[r.Road.Key] + MemoryAllowanceBytes;
            if (ReferenceEquals(r.Fault, MatrixFault.None) || r.PeakBytes <= limit)
                return r;
            return r with
            {
                Problems = [.. r.Problems, "memory: peak " + MatrixCell.Mib(r.PeakBytes).ToString(CultureInfo.InvariantCulture) + " MiB, its control "
                    + MatrixCell.Mib(control[r.Road.Key]).ToString(CultureInfo.InvariantCulture) + " MiB"],
            };
        }).ToList();
    }
}
