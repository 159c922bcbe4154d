namespace Editors.RoleEditor;

/// <summary>One role: its id, the model its skeleton comes from, its kind, and the value of each outfit slot.</summary>
[Serializable]
public class DataRole
{
    public string Id = "";

    public string Model = "";

    public string Type = "";

    /// <summary>Slot name to value, in the file's order.</summary>
    public Dictionary<string, string> Skin = new(StringComparer.Ordinal);

    public DataRole()
    {
    }

    public DataRole(string id, string model, string type, string body)
    {
        Id = id;
        SetData(model, type, body);
    }

    public void SetData(string model, string type, string body)
    {
        Model = model ?? "";
        Type = type ?? "";
        Skin["body"] = body ?? "";
    }
}
