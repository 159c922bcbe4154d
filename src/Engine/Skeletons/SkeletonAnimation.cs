using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Skeletons;

/// <summary>
/// A skeleton in the world: made from <see cref="skeletonDataAsset"/> when the object wakes (or by
/// <see cref="Initialize"/>), advanced by its animation state every frame while enabled, and drawn by the world
/// cameras in its object's space (one skeleton unit is one world unit). Switching the component off freezes and
/// hides it. <see cref="CustomMaterialOverride"/> swaps atlas page materials for others when drawing; the
/// renderer's own material, when set, tints the skeleton by its colour.
/// </summary>
public class SkeletonAnimation : Renderer
{
    private readonly SkeletonInstance _instance = new();
    private string _animationName = "";

    public SkeletonDataAsset? skeletonDataAsset;

    public string initialSkinName = "";

    /// <summary>Whether the starting animation (and one set through <see cref="AnimationName"/>) loops.</summary>
    public bool loop = true;

    public float timeScale = 1f;

    public Skeleton? Skeleton => _instance.Skeleton;

    public AnimationState? AnimationState => _instance.State;

    /// <summary>True when the skeleton was made: the asset could be read.</summary>
    public bool valid => _instance.Valid;

    public SkeletonMesh Mesh => _instance.Mesh;

    /// <summary>Atlas material to the material drawn in its place.</summary>
    public Dictionary<Material, Material> CustomMaterialOverride { get; } = new();

    /// <summary>The animation of track 0; setting a different name plays it there with <see cref="loop"/>.</summary>
    public string AnimationName
    {
        get => _instance.State?.GetCurrent(0)?.Animation.Name ?? _animationName;
        set
        {
            _animationName = value ?? "";
            var state = _instance.State;
            if (state is null)
            {
                return;
            }
            if (string.IsNullOrEmpty(value))
            {
                state.ClearTrack(0);
            }
            else if (state.GetCurrent(0)?.Animation.Name != value)
            {
                state.SetAnimation(0, value, loop);
            }
        }
    }

    /// <summary>
    /// Makes the skeleton from the asset; with <paramref name="overwrite"/> false an already made skeleton stays.
    /// An asset that cannot be read leaves the component without a skeleton (logged), never failing the caller.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (_instance.Valid && !overwrite && ReferenceEquals(_instance.Asset, skeletonDataAsset))
        {
            return;
        }
        _instance.Initialize(skeletonDataAsset, initialSkinName, _animationName, loop);
        RebuildMesh();
    }

    /// <summary>Forgets the skeleton; the next <see cref="Initialize"/> makes it again.</summary>
    public void ClearState()
    {
        _instance.Skeleton = null;
        _instance.State = null;
    }

    protected override void Awake() => Initialize(false);

    protected override void Update()
    {
        if (!_instance.Valid)
        {
            return;
        }
        _instance.Advance(SceneObject.Runtime.Time.DeltaTime * timeScale);
    }

    protected override void LateUpdate() => RebuildMesh();

    /// <summary>The world box the skeleton's attachments cover now.</summary>
    public override Bounds bounds
    {
        get
        {
            var mesh = _instance.Mesh;
            var m = Transform.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(mesh.Min, 0f), m);
            var b = Vector3.Transform(new Vector3(mesh.Max.X, mesh.Min.Y, 0f), m);
            var c = Vector3.Transform(new Vector3(mesh.Max, 0f), m);
            var d = Vector3.Transform(new Vector3(mesh.Min.X, mesh.Max.Y, 0f), m);
            return Bounds.MinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    protected internal override void Render(WorldDrawContext context)
    {
        var tint = sharedMaterial?.color ?? Color.white;
        SkeletonDrawing.Draw(_instance.Mesh, context.DrawList, context.LocalToScreen(Transform.LocalToWorldMatrix), tint);
    }

    private void RebuildMesh()
    {
        var skeleton = _instance.Skeleton;
        if (skeleton is null)
        {
            return;
        }
        _instance.Mesh.Build(skeleton, Color.white, CustomMaterialOverride);
    }
}
