namespace Editors.RoleEditor;

/// <summary>The role data file: the skeleton asset of each model and every role; read by member name.</summary>
[Serializable]
public class Data
{
    public Dictionary<string, string> Models = new(StringComparer.Ordinal);

    public List<DataRole> Roles = new();
}
