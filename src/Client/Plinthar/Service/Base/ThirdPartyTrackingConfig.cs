namespace Plinthar.Service.Base;

/// <summary>One row of the event routing table: the event's normalised key and the SDKs it goes to.</summary>
public class ThirdPartyTrackingConfig
{
    public string eventName = string.Empty;
    public bool enableFacebook;
    public bool enableAdjust;
    public bool enableFirebase;
    public string? adjustEventToken;

    /// <summary>The routing key of an event name: without "_" and ".", lower-cased (English rules); "" for none.</summary>
    public static string NormaliseKey(string? gameEvent)
    {
        if (string.IsNullOrEmpty(gameEvent))
        {
            return string.Empty;
        }
        return string.Create(CountKept(gameEvent), gameEvent, static (span, source) =>
        {
            int write = 0;
            foreach (char c in source)
            {
                if (c is not ('_' or '.'))
                {
                    span[write++] = char.ToLowerInvariant(c);
                }
            }
        });
    }

    private static int CountKept(string name)
    {
        int count = 0;
        foreach (char c in name)
        {
            if (c is not ('_' or '.'))
            {
                count++;
            }
        }
        return count;
    }
}
