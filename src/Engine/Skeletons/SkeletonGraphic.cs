using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Skeletons;

/// <summary>
/// A skeleton inside a canvas: the same skeleton and animation state as <see cref="SkeletonAnimation"/>, drawn
/// in its rect's space at <see cref="pixelsPerUnit"/> canvas units per skeleton unit, tinted by the graphic's colour
/// and the branch's alpha. It rebuilds its mesh every frame it is drawn, since the pose changes every frame.
/// </summary>
public class SkeletonGraphic : Graphic
{
    private readonly SkeletonInstance _instance = new();
    private string _startingAnimation = "";

    public SkeletonDataAsset? skeletonDataAsset;

    public string initialSkinName = "";

    public bool startingLoop = true;

    public float timeScale = 1f;

    /// <summary>Canvas units per skeleton unit (the canvas's reference pixels per unit).</summary>
    public float pixelsPerUnit = 100f;

    /// <summary>When set the pose holds still.</summary>
    public bool freeze;

    public Skeleton? Skeleton => _instance.Skeleton;

    public AnimationState? AnimationState => _instance.State;

    public bool valid => _instance.Valid;

    public SkeletonMesh Mesh => _instance.Mesh;

    public Dictionary<Material, Material> CustomMaterialOverride { get; } = new();

    /// <summary>The animation that plays on track 0 when the skeleton is made; setting it also plays it now.</summary>
    public string startingAnimation
    {
        get => _startingAnimation;
        set
        {
            _startingAnimation = value ?? "";
            if (_instance.State is { } state && !string.IsNullOrEmpty(value))
            {
                state.SetAnimation(0, value, startingLoop);
            }
        }
    }

    public override Texture? mainTexture => _instance.Mesh.RunCount > 0 ? _instance.Mesh.Runs[0].Material?.mainTexture : null;

    public void Initialize(bool overwrite)
    {
        if (_instance.Valid && !overwrite && ReferenceEquals(_instance.Asset, skeletonDataAsset))
        {
            return;
        }
        _instance.Initialize(skeletonDataAsset, initialSkinName, _startingAnimation, startingLoop);
    }

    public void ClearState()
    {
        _instance.Skeleton = null;
        _instance.State = null;
    }

    protected override void Awake() => Initialize(false);

    protected override void Update()
    {
        if (!_instance.Valid || freeze)
        {
            return;
        }
        _instance.Advance(SceneObject.Runtime.Time.DeltaTime * timeScale);
    }

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
        // the pose is drawn from the live skeleton in Draw
    }

    protected internal override void Draw(DrawList list, float alpha)
    {
        var skeleton = _instance.Skeleton;
        if (skeleton is null)
        {
            return;
        }
        _instance.Mesh.Build(skeleton, Mathematics.Color.white, CustomMaterialOverride);
        var tint = color;
        if (material is not null)
        {
            tint *= material.color;
        }
        tint.a *= alpha;
        var m = Matrix4x4.CreateScale(pixelsPerUnit, pixelsPerUnit, 1f) * rectTransform.LocalToWorldMatrix;
        SkeletonDrawing.Draw(_instance.Mesh, list, m, tint);
    }
}
