namespace Q4.Scripts.Common;

/// <summary>A walk between two route nodes that passes a door; one-way triggers match only from node1 to node2.</summary>
[Serializable]
public struct GraphicDoorTrigger
{
    public string node1;
    public string node2;
    public bool isOneway;
}
