/*
 * Keeps an overlay material's hole aligned with this object's rectangle, computing it at Start and
 * again when the world scale changes. A move or resize alone triggers nothing; UpdateRect is
 * public for such cases.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Q4.Scripts.Common;

/// <summary>Cuts its own rectangle out of a UI overlay: the overlay's material draws clear inside "_rect" and fades over "_Fade" units.</summary>
public class HoleRectangle : Component
{
    public static readonly int FadeId = Material.PropertyToID("_Fade");
    public static readonly int RectId = Material.PropertyToID("_rect");

    public Graphic? Target;

    public float _fade;

    public Vector3 lastScale;

    public float Fade
    {
        get => _fade;
        set
        {
            // Clamped to 0 to 100, so 150 is stored as 100. The value reaches the material only
            // here, so one set while Target is null is merely stored.
            _fade = Math.Clamp(value, 0f, 100f);
            Target?.material?.SetFloat(FadeId, _fade);
        }
    }

    protected override void Start()
    {
        lastScale = Transform.LossyScale;
        UpdateRect();
    }

    protected override void Update()
    {
        var scale = Transform.LossyScale;
        // Compares with the last scale acted on, so tiny drifts add up until they pass the
        // threshold.
        if ((scale - lastScale).Length() < 1e-5f)
        {
            return;
        }
        lastScale = scale;
        UpdateRect();
    }

    public void UpdateRect()
    {
        var target = Target;
        var ui = UIManager.HaveInstance() ? UIManager.Instance.UICamera : null;
        if (target is null || !target.IsAlive || ui is null || Transform is not RectTransform own)
        {
            return;
        }
        var screen = RectTransformUtility.WorldToScreenPoint(ui, own.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(target.rectTransform, screen, ui, out var p);
        var at = target.rectTransform.LocalPosition;
        var r = own.rect;
        // The centre is the local point shifted by the overlay's own local position: (30, -20)
        // with the overlay at (10, 0) gives (40, -20). The last two components are half sizes, so
        // a 200 by 100 rectangle sends 100 and 50.
        target.material?.SetVector(RectId, new Vector4(at.X + p.X, at.Y + p.Y, r.width / 2f, r.height / 2f));
    }
}
