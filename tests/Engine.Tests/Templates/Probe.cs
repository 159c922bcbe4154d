using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Templates;

/// <summary>A component whose fields a template fills; it records what it saw when it woke.</summary>
public sealed class Probe : Component
{
    public string label = "";
    public int count;
    public Color tint;
    public SceneObject? bar;
    public Image? barImage;
    public Sprite? icon;
    public List<string> words = new();
    public char[] letters = [];
    public Transform?[] targets = [];
    public ProbeLink[] links = [];

    public string? SeenAtAwake;

    protected override void Awake() => SeenAtAwake = $"{label}:{count}:{bar?.Name}:{barImage is not null}";
}
