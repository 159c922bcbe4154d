using Framework.Utilities;

namespace Editors.Avatar;

/// <summary>How one avatar sits in its UI frame: its skeleton, its role, and its place, scale, turn and size.</summary>
[Serializable]
public class Info
{
    public string id = "";

    public string resPath = "";

    public string skinId = "";

    public V3 pos;

    public V3 scale = new(1f, 1f, 1f);

    public V3 rotate;

    public V3 size;
}
