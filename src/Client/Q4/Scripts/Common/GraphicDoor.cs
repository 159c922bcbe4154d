using Engine.Animation;
using Engine.Scene;
using Framework.Utilities;

namespace Q4.Scripts.Common;

/// <summary>A door that opens while characters walk through it: "open" when the first starts, "close" when the last arrives.</summary>
public class GraphicDoor : Component
{
    public GraphicDoorTrigger[] triggers = [];

    /// <summary>Nodes inside the door: a walk starting or ending there neither opens nor closes it.</summary>
    public List<string> nodes = new();

    public Animator? Animator;

    public List<int> _roles = new();

    protected override void Awake() => Animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);

    public bool IsOpen => _roles.Count > 0;

    public bool IsMatch(string n1, string n2)
    {
        foreach (var t in triggers)
        {
            if ((t.node1 == n1 && t.node2 == n2) || (!t.isOneway && t.node2 == n1 && t.node1 == n2))
            {
                return true;
            }
        }
        return false;
    }

    public void OnMovePathBegin(int roleInstance, string from, string to)
    {
        if (!IsMatch(from, to) || nodes.Contains(from))
        {
            return;
        }
        if (_roles.Contains(roleInstance))
        {
            LogHelper.E("EventOnMovePathBegin repeated:{0}", roleInstance);
            return;
        }
        _roles.Add(roleInstance);
        if (_roles.Count == 1)
        {
            Play("open");
        }
    }

    public void OnMovePathEnd(int roleInstance, string from, string to)
    {
        if (!IsMatch(from, to) || nodes.Contains(to))
        {
            return;
        }
        if (!_roles.Remove(roleInstance))
        {
            LogHelper.E("EventOnMovePathEnd not found:{0}", roleInstance);
            return;
        }
        if (_roles.Count == 0)
        {
            Play("close");
        }
    }

    private void Play(string state)
    {
        var animator = Animator;
        if (animator is null || !animator.IsAlive)
        {
            return;
        }
        // switching the object off and on restarts the animator from its default state
        var obj = animator.SceneObject;
        obj.SetActive(false);
        obj.SetActive(true);
        animator.Play(state, 0);
    }
}
