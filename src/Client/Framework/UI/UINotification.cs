/*
 * Shows or hides a badge from the state of the node at its path. Awake registers the widget with
 * NotificationSystem, which calls OnNotify at once and again on each change of that node, until
 * OnDestroy unregisters it.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Framework.UI;

/// <summary>A red-dot badge: shows its dot (and, with <see cref="showText"/>, the count) while its path's node is active and counts above 0.</summary>
public class UINotification : Component
{
    public Image? image;

    public Text? text;

    public string path = "";

    /// <summary>Whether it registers with the badge tree at all.</summary>
    public bool enable = true;

    public bool showText;

    protected override void Awake()
    {
        // Both parts are hidden before registering, because Register calls OnNotify straight away
        // and may show them again.
        if (image is not null && image.IsAlive)
        {
            image.SceneObject.SetActive(false);
        }
        if (text is not null && text.IsAlive)
        {
            text.SceneObject.SetActive(false);
        }
        if (enable)
        {
            NotificationSystem.Instance.Register(this);
        }
    }

    protected override void OnDestroy()
    {
        if (enable)
        {
            NotificationSystem.Instance.UnRegister(this);
        }
    }

    public void SetPath(string? p)
    {
        if (string.IsNullOrEmpty(p) || p == path)
        {
            return;
        }
        if (!enable)
        {
            path = p;
            return;
        }
        // Unregistering looks the widget up by its current path, so it must come before the path
        // changes; registering afterwards refreshes the badge from the new node.
        NotificationSystem.Instance.UnRegister(this);
        path = p;
        NotificationSystem.Instance.Register(this);
    }

    public void OnNotify(NotificationNode? node)
    {
        if (!IsAlive)
        {
            return;
        }
        // The node is null when the path has none yet, which hides the badge; an inactive ancestor
        // hides it too, even with a count above 0.
        bool show = node is not null && node.IsActive() && node.num > 0;
        if (image is not null && image.IsAlive)
        {
            image.SceneObject.SetActive(show);
        }
        if (text is not null && text.IsAlive)
        {
            bool number = showText && show;
            text.SceneObject.SetActive(number);
            if (number)
            {
                text.text = node!.num.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
