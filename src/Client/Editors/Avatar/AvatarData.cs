namespace Editors.Avatar;

/// <summary>The avatar placement file: avatar id to its placement.</summary>
[Serializable]
public class AvatarData
{
    public Dictionary<string, Info> Infos = new(StringComparer.Ordinal);
}
