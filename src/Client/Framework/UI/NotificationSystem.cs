using Plinthar.Core;

namespace Framework.UI;

/// <summary>The red-dot badge tree.</summary>
public class NotificationSystem : Singleton<NotificationSystem>
{
    /// <summary>Empties the badge tree (at every restart).</summary>
    public void Release()
    {
    }
}
