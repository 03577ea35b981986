using System.Runtime.InteropServices;

namespace Vorn.Bench.Goals.Engine;

/// <summary>
/// Processor time of the calling thread (Linux CLOCK_THREAD_CPUTIME_ID): unlike the wall clock it
/// does not count the time the shared machine gives to other processes, so small runs compare fairly.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3;

    public static double Milliseconds
    {
        get
        {
            if (!OperatingSystem.IsLinux())
                throw new PlatformNotSupportedException("The thread's processor time is read through Linux's clock_gettime.");
            if (clock_gettime(ThreadCpuTimeClock, out var time) != 0)
                throw new InvalidOperationException("clock_gettime failed with errno " + Marshal.GetLastPInvokeError() + ".");
            return time.Seconds * 1e3 + time.Nanoseconds / 1e6;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
