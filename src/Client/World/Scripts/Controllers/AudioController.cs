namespace World.Scripts.Controllers;

/// <summary>Marks the template of an audio tile.</summary>
public class AudioController : CustomController
{
    /// <summary>Set in the template; the client does not read it.</summary>
    public float soloDistance;
}
