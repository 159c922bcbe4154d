using Engine.Animation;
using Engine.Scene;

namespace Q4.Scripts.Common;

/// <summary>An escalator between two floors: runs up or down by the rider's floor, faster while a walk uses it.</summary>
public class GraphicEscalator : Component
{
    public int layer;
    public string node1 = "";
    public string node2 = "";
    public float speedNormal = 1f;
    public float speedOn = 1f;

    public Animator? _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.speed = speedNormal;
        }
    }

    public void SetLayer(int layer)
    {
        _animator?.Play(layer < this.layer ? "up" : "down", 0);
    }

    public void SetNode(string n1, string n2)
    {
        if (_animator is null)
        {
            return;
        }
        bool on = (n1 == node1 && n2 == node2) || (n1 == node2 && n2 == node1);
        _animator.speed = on ? speedOn : speedNormal;
    }
}
