using System.Globalization;
using Engine.Storage;

namespace Plinthar.Core;

/// <summary>The device facts a phone's platform would give, read from a Linux desktop.</summary>
internal static class LinuxDeviceFacts
{
    /// <summary>Where the per-install device id lives in the preferences store.</summary>
    public const string DeviceIdKey = "plinthar_device_uid";

    /// <summary>
    /// A random id made once per install and kept in the preferences store. A machine id would follow the person
    /// across every program and install, so none is read.
    /// </summary>
    public static string DeviceUniqueIdentifier(IPreferences preferences)
    {
        string id = preferences.GetString(DeviceIdKey, string.Empty);
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            preferences.SetString(DeviceIdKey, id);
            preferences.Save();
        }
        return id;
    }

    /// <summary>Total memory in megabytes, or -1 when unknown.</summary>
    public static long SystemMemoryMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    continue;
                }
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                {
                    return kb / 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return -1;
    }

    /// <summary>The processor's highest frequency in MHz, or 0 when unknown.</summary>
    public static int ProcessorFrequencyMegahertz()
    {
        string? text = ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        if (text is not null && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long khz))
        {
            return (int)(khz / 1000);
        }
        return 0;
    }

    public static string DeviceModel()
    {
        string? model = ReadFirstLine("/sys/class/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(model) ? "Linux Desktop" : model;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.Trim();
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
