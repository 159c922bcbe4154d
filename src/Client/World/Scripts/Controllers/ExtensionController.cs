namespace World.Scripts.Controllers;

/// <summary>A tile of a script-defined kind: the tile world hands <see cref="type"/> to the scripts' load and unload callbacks.</summary>
public class ExtensionController : CustomController
{
    public string type = "";

    /// <summary>Set in the template; the client does not read it.</summary>
    public string param = "";
}
