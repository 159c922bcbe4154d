/*
 * Answers both boot questions from the kernel, with fallbacks for sources that cannot be read.
 * Uptime is tried in a fixed order: the native clock call, then /proc/uptime, then the runtime's
 * tick count. The boot id has a single source and becomes empty on an I/O or access error. The
 * only state is a flag that remembers that the native call cannot be bound.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Framework.Utilities;

/// <summary>Boot id and boot-time clock of a Linux kernel: /proc/sys/kernel/random/boot_id and CLOCK_BOOTTIME.</summary>
public sealed class LinuxBootClock : IBootClock
{
    private const int CLOCK_BOOTTIME = 7;
    private bool _noClockCall;

    public string GetBootId()
    {
        try
        {
            return File.ReadAllText("/proc/sys/kernel/random/boot_id").Trim();
        }
        catch (IOException)
        {
            return string.Empty;
        }
        catch (UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    public long systemUptime()
    {
        if (!_noClockCall)
        {
            try
            {
                if (clock_gettime(CLOCK_BOOTTIME, out var ts) == 0)
                {
                    // 12 s and 345678901 ns give 12000 + 345 = 12345; the division drops the rest
                    // of the millisecond.
                    return (long)ts.tv_sec * 1000L + (long)ts.tv_nsec / 1_000_000L;
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Set only when the library or entry point is missing, so later calls skip a
                // binding that would throw again; a non-zero result leaves it unset and the native
                // call is retried next time.
                _noClockCall = true;
            }
        }
        return UptimeFromProc();
    }

    // /proc/uptime counts from boot on the same clock, suspend included
    private static long UptimeFromProc()
    {
        try
        {
            string text = File.ReadAllText("/proc/uptime");
            // The uptime is the first of the space-separated numbers: "12.50 40.00" gives "12.50",
            // hence 12500.
            int space = text.IndexOf(' ');
            string seconds = space > 0 ? text[..space] : text.Trim();
            if (double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            {
                return (long)(value * 1000.0);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Environment.TickCount64;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public nint tv_sec;
        public nint tv_nsec;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clockId, out Timespec ts);
}
