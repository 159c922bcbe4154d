using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>A component that writes every life-cycle call it receives into a shared journal.</summary>
internal class Recorder : Component
{
    /// <summary>Journal and tag the next constructed recorder takes, so even Awake is recorded.</summary>
    [ThreadStatic]
    public static List<string>? NextJournal;

    [ThreadStatic]
    public static string? NextTag;

    public List<string>? Journal = NextJournal;
    public string Tag = NextTag ?? "";
    public Action<Recorder>? OnUpdate;

    private void Note(string what) => Journal?.Add(Tag + "." + what);

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);

    protected override void OnApplicationFocus(bool focus) => Note("Focus:" + focus);
}
