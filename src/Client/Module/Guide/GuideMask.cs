/*
 * Keeps the tutorial's holes in parallel arrays indexed by slot and sends them to the image's
 * material. Awake finds the image, material and mask transform; before it runs, adding a hole only
 * fills the arrays and cannot work out a centre. HoleAdd stores a slot and uploads its shape and
 * rectangle, and LateUpdate then re-centres the traced holes and realigns the overlay copies with
 * their targets. A click goes to the proxy first; if that declines it, the raycast hits are
 * matched against the same slots and the overlay dictionary to find the target that onClick is
 * told.
 */
using System.Numerics;
using Engine.Assets;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Framework.UI;
using Plinthar.Core;

namespace Module.Guide;

/// <summary>
/// The tutorial's dark layer: a full-screen image whose material cuts up to four circle or box holes around UI
/// targets, world objects or fixed spots, kept over moving targets every frame. Undimmed copies of UI targets can be
/// laid over it (seen, never hit). It catches all input: a click is resolved to the hole target under the pointer and
/// reported to <see cref="onClick"/>; the other pointer events go to <see cref="inputProxy"/> when one is set.
/// </summary>
public class GuideMask : InputBase
{
    public const int HoleCountMax = 4;
    /// <summary>
    /// Used when a hole has no UI target to measure and its requested radius is below 1.
    /// </summary>
    public const float HoleRadiusDefault = 150f;
    public const float FadeSeconds = 0.5f;

    private static readonly int ArrayTypeId = Material.PropertyToID("_arrayType");
    private static readonly int ArrayRectId = Material.PropertyToID("_arrayRect");
    private static readonly int CountId = Material.PropertyToID("_Count");

    /// <summary>
    /// The shape of each slot as a float, in the form the material receives; a cleared slot holds
    /// 0.
    /// </summary>
    public readonly float[] arrayType = new float[HoleCountMax];
    /// <summary>
    /// X and Y hold the hole's centre including its offset, Z and W its size, as holeSet works them
    /// out.
    /// </summary>
    public readonly Vector4[] arrayRect = new Vector4[HoleCountMax];
    /// <summary>
    /// The four slots are written out by hand while the loops run to HoleCountMax, so raising that
    /// constant also means adding slots here, or the loops index past the end.
    /// </summary>
    public readonly HoleInfo[] arrayHole = [new(), new(), new(), new()];

    public RectTransform? maskTransForm;
    public Material? m_Material;
    public Image? m_Image;
    public Color m_colorOrigin;
    public Color m_colorZero;

    /// <summary>Each overlaid UI target and its copy.</summary>
    public readonly Dictionary<Transform, Transform> targetCanvas = new(ReferenceEqualityComparer.Instance);

    /// <summary>Told the hole target that was clicked, or null for a click outside every target.</summary>
    public Action<Transform?>? onClick;

    /// <summary>Receives the pointer events the mask does not keep.</summary>
    public InputBase? inputProxy;

    public bool isInit;
    public Tween? tweenTransparent;
    /// <summary>
    /// Starts true to agree with Awake, which gives the image its zero-alpha colour; the first fade
    /// in therefore counts as a change.
    /// </summary>
    public bool isTransparent = true;

    /// <summary>
    /// Reused for each click to avoid a new list, and emptied afterwards so it holds no scene
    /// objects between clicks.
    /// </summary>
    private readonly List<RaycastResult> _hits = new(16);
    private readonly List<Transform> _dead = new(4);
    private Action<Color>? _setColor;
    private Action? _fadeDone;

    /// <summary>One hole slot.</summary>
    public class HoleInfo
    {
        public eGuideTargetType type;
        public eGuideTargetShape shape;
        public Transform? target;
        public Vector3 offset;
        /// <summary>
        /// The radius as requested; the size in use, after the default or the UI target's own size
        /// is applied, is in arrayRect.
        /// </summary>
        public float radius;
        /// <summary>
        /// When true the centre is recomputed on each material update; when false it stays where
        /// holeSet put it.
        /// </summary>
        public bool trace;
    }

    protected override void Awake()
    {
        // A second run would read the already cleared image colour as the origin colour, and
        // fading in would then show nothing.
        if (isInit)
        {
            return;
        }
        isInit = true;
        maskTransForm = Transform as RectTransform;
        m_Image = GetComponent<Image>();
        if (m_Image is not null)
        {
            m_colorOrigin = m_Image.color;
            m_colorZero = new Color(m_colorOrigin.r, m_colorOrigin.g, m_colorOrigin.b, 0f);
            m_Image.color = m_colorZero;
        }
        InitMaterial();
        InputInit();
    }

    protected override void LateUpdate()
    {
        UpdateMaterial();
        UpdateOverlay();
    }

    /// <summary>
    /// The copies sit under a parent supplied by the caller, so they are destroyed here explicitly,
    /// and a running fade is killed so that it stops driving this image.
    /// </summary>
    protected override void OnDestroy()
    {
        OverlayClear();
        HoleClearAll();
        tweenTransparent?.Kill();
        tweenTransparent = null;
    }

    /// <summary>Puts a hole in the first free slot; the slot, or −1 when all four are taken.</summary>
    public int HoleAdd(eGuideTargetType t, eGuideTargetShape shape, Transform? target, Vector2 offset, bool trace, float radius)
    {
        int index = -1;
        for (int i = 0; i < HoleCountMax; i++)
        {
            // A slot is free while its shape is None. With slots 0 and 2 in use the new hole goes
            // into 1; with all four in use index stays -1 and nothing is stored.
            if (arrayHole[i].shape == eGuideTargetShape.None)
            {
                index = i;
                break;
            }
        }
        if (index >= 0)
        {
            holeSet(index, t, shape, target, offset, trace, radius);
        }
        // holeSet uploads the shapes but not the rectangles, so this call sends the new hole's
        // centre and size without waiting for LateUpdate.
        UpdateMaterial();
        return index;
    }

    public void HoleClear(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends; the -1 of a full HoleAdd can be passed in harmlessly.
        if ((uint)index >= HoleCountMax)
        {
            return;
        }
        arrayType[index] = 0f;
        arrayHole[index].shape = eGuideTargetShape.None;
        arrayHole[index].target = null;
    }

    public void HoleClearAll()
    {
        for (int i = 0; i < HoleCountMax; i++)
        {
            HoleClear(i);
        }
        // One upload after the loop covers all the slots, since HoleClear changes only the arrays.
        m_Material?.SetFloatArray(ArrayTypeId, arrayType);
    }

    /// <summary>Lays an undimmed copy of a UI target under <paramref name="parent"/>; a target overlaid before gets a fresh copy in place of the old one.</summary>
    public void OverlaySet(Transform? parent, Transform? target)
    {
        if (parent is null || target is null || !target.IsAlive)
        {
            return;
        }
        if (targetCanvas.Remove(target, out var old) && old.IsAlive)
        {
            // The old copy sits in its own wrapper node, so destroying the parent removes both;
            // the copy itself is destroyed only if it has no parent.
            SceneObject.Destroy(old.Parent?.SceneObject ?? old.SceneObject);
        }
        var node = new SceneObject("Node", new RectTransform());
        node.Transform.SetParent(parent, worldPositionStays: false);
        var copy = SceneCloner.Clone(target.SceneObject, null);
        var position = target.Position;
        copy.Transform.SetParent(node.Transform, worldPositionStays: true);
        // The node makes up for the scale difference between the two parents. If the target's
        // parent has world scale 2 and the new parent 0.5, the node gets 4, and 0.5 * 4 gives the
        // copy the same surrounding scale of 2.
        node.Transform.LocalScale = Divide(target.Parent?.LossyScale ?? Vector3.One, parent.LossyScale);
        // Set after the node's scale, because rescaling the node moves its children; the local Z
        // is then flattened to 0 to keep the copy in the node's plane.
        copy.Transform.Position = position;
        var local = copy.Transform.LocalPosition;
        copy.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        copy.Transform.LocalScale = target.LocalScale;
        NoRaycast(target, copy.Transform);
        targetCanvas[target] = copy.Transform;
    }

    public void OverlayClear()
    {
        foreach (var copy in targetCanvas.Values)
        {
            if (copy.IsAlive)
            {
                SceneObject.Destroy(copy.Parent?.SceneObject ?? copy.SceneObject);
            }
        }
        targetCanvas.Clear();
    }

    /// <summary>Fades the dark layer out (transparent) or in, over half a second with animation.</summary>
    public void SetTransparent(bool transparent, bool withAnimation)
    {
        // Asking for the state already set does nothing, even in mid-fade, so repeated calls do
        // not restart the tween.
        if (transparent == isTransparent)
        {
            return;
        }
        isTransparent = transparent;
        // The previous fade must stop before a colour is set or a new tween starts, or both would
        // write the image's colour.
        tweenTransparent?.Kill();
        tweenTransparent = null;
        if (m_Image is null)
        {
            return;
        }
        var to = transparent ? m_colorZero : m_colorOrigin;
        if (!withAnimation)
        {
            m_Image.color = to;
            return;
        }
        // The delegates are created on the first animated fade and kept, so later fades allocate
        // none for them.
        _setColor ??= SetColor;
        _fadeDone ??= FadeDone;
        var from = transparent ? m_colorOrigin : m_colorZero;
        tweenTransparent = Tween.Value(from, to, FadeSeconds, _setColor).SetTarget(SceneObject).OnComplete(_fadeDone);
    }

    public override bool OnPointerClick(BaseEventData eventData)
    {
        // A proxy that returns true has taken the click, and onClick is not told; otherwise the
        // click is resolved here. Either way the result is true.
        if (inputProxy is not null && inputProxy.IsAlive && inputProxy.OnPointerClick(eventData))
        {
            return true;
        }
        if (onClick is not null)
        {
            onClick(ClickedTarget(eventData));
        }
        return true;
    }

    public override void OnPointerDown(BaseEventData eventData)
    {
        if (Proxy() is { } proxy)
        {
            proxy.OnPointerDown(eventData);
        }
    }

    public override void OnPointerUp(BaseEventData eventData)
    {
        if (Proxy() is { } proxy)
        {
            proxy.OnPointerUp(eventData);
        }
    }

    public override void OnBeginDrag(BaseEventData eventData)
    {
        if (Proxy() is { } proxy)
        {
            proxy.OnBeginDrag(eventData);
        }
    }

    public override void OnEndDrag(BaseEventData eventData)
    {
        if (Proxy() is { } proxy)
        {
            proxy.OnEndDrag(eventData);
        }
    }

    public override void OnDrag(BaseEventData eventData, bool native)
    {
        if (Proxy() is { } proxy)
        {
            proxy.OnDrag(eventData, false);
        }
    }

    /// <summary>
    /// A destroyed proxy counts as none, so its events are dropped.
    /// </summary>
    private InputBase? Proxy() => inputProxy is not null && inputProxy.IsAlive ? inputProxy : null;

    private void holeSet(int index, eGuideTargetType type, eGuideTargetShape shape, Transform? target, Vector2 offset, bool trace, float radius)
    {
        if ((uint)index >= HoleCountMax)
        {
            return;
        }
        // an unknown shape is refused before anything is stored or sent
        if (shape is not (eGuideTargetShape.None or eGuideTargetShape.Circle or eGuideTargetShape.Box))
        {
            throw new ArgumentOutOfRangeException(nameof(shape));
        }
        var hole = arrayHole[index];
        hole.type = type;
        hole.shape = shape;
        hole.target = target;
        hole.offset = new Vector3(offset, 0f);
        hole.trace = trace;
        hole.radius = radius;
        // The enum's numeric value is what the material receives, so renumbering eGuideTargetShape
        // changes what is drawn.
        arrayType[index] = (float)shape;
        m_Material?.SetFloatArray(ArrayTypeId, arrayType);
        if (shape == eGuideTargetShape.None)
        {
            return;
        }
        var r = arrayRect[index];
        // A UI target sets the size and the radius argument is ignored. A 200 by 100 target gives
        // a circle Z = W = 100, and a box Z = 100 and W = 50.
        if (target is RectTransform rect)
        {
            var size = rect.rect;
            if (shape == eGuideTargetShape.Circle)
            {
                r.Z = r.W = MathF.Min(size.width, size.height);
            }
            else
            {
                r.Z = size.width / 2f;
                r.W = size.height / 2f;
            }
        }
        else
        {
            // Without a UI target both shapes take the radius: 80 stays 80, while 0 becomes 150.
            r.Z = r.W = radius < 1f ? HoleRadiusDefault : radius;
        }
        // a hole that does not follow its target still needs a centre: take it once, now
        if (maskTransForm is not null && (target is null || target.IsAlive))
        {
            var at = hole.offset + new Vector3(GuideUtils.WorldToCanvasPos(type, maskTransForm, target), 0f);
            r.X = at.X;
            r.Y = at.Y;
        }
        arrayRect[index] = r;
    }

    private void InitMaterial()
    {
        m_Material = m_Image?.material;
        if (m_Material is null)
        {
            return;
        }
        // The count sent is the full slot number, not the holes in use; an empty slot is told
        // apart by its 0 in arrayType.
        m_Material.SetInt(CountId, HoleCountMax);
        UpdateMaterial();
    }

    private void UpdateMaterial()
    {
        if (m_Material is null || maskTransForm is null)
        {
            return;
        }
        for (int i = 0; i < HoleCountMax; i++)
        {
            var hole = arrayHole[i];
            // Skipped slots keep their last rectangle, so a hole stays put when it is untraced or
            // its target has been destroyed.
            if (hole.shape == eGuideTargetShape.None || !hole.trace || (hole.target is not null && !hole.target.IsAlive))
            {
                continue;
            }
            // Only the Deco type can be traced without a target; other types have nothing to
            // follow.
            if (hole.target is null && hole.type != eGuideTargetType.Deco)
            {
                continue;
            }
            var at = hole.offset + new Vector3(GuideUtils.WorldToCanvasPos(hole.type, maskTransForm, hole.target), 0f);
            arrayRect[i].X = at.X;
            arrayRect[i].Y = at.Y;
        }
        m_Material.SetVectorArray(ArrayRectId, arrayRect);
    }

    private void UpdateOverlay()
    {
        if (targetCanvas.Count == 0)
        {
            return;
        }
        foreach (var (target, copy) in targetCanvas)
        {
            if (!target.IsAlive || !copy.IsAlive)
            {
                continue;
            }
            copy.Position = target.Position;
            copy.LocalScale = target.LocalScale;
            if (copy.Parent is { } node)
            {
                // Recomputed each time because either parent's scale may change, for instance
                // while a panel is animated.
                node.LocalScale = Divide(target.Parent?.LossyScale ?? Vector3.One, node.Parent?.LossyScale ?? Vector3.One);
            }
        }
    }

    private Transform? ClickedTarget(BaseEventData eventData)
    {
        // Without pointer data or a current event system there is nothing to raycast, and the
        // click is reported as outside every target.
        if (eventData is not PointerEventData pointer || EventSystem.current is not { } system)
        {
            return null;
        }
        system.RaycastAll(pointer, _hits);
        Transform? found = null;
        // Hits are tried in the order RaycastAll returns them and the first match wins. Other
        // objects, such as a child of a target, are passed over, because the hit transform must be
        // the target itself.
        for (int i = 0; i < _hits.Count && found is null; i++)
        {
            var obj = _hits[i].gameObject;
            if (!SceneObject.IsLive(obj))
            {
                continue;
            }
            var t = obj!.Transform;
            for (int k = 0; k < HoleCountMax; k++)
            {
                if (arrayHole[k].shape != eGuideTargetShape.None && ReferenceEquals(arrayHole[k].target, t))
                {
                    found = t;
                    break;
                }
            }
            if (found is null && targetCanvas.ContainsKey(t))
            {
                found = t;
            }
        }
        _hits.Clear();
        return found;
    }

    private void SetColor(Color c)
    {
        if (m_Image is not null && m_Image.IsAlive)
        {
            m_Image.color = c;
        }
    }

    /// <summary>
    /// Forgets the finished tween so that later calls do not try to kill it.
    /// </summary>
    private void FadeDone() => tweenTransparent = null;

    /// <summary>
    /// Walks target and copy in step and turns off raycasts on the copy's graphics, so a click
    /// passes through to the original, which is the dictionary key ClickedTarget looks for. The
    /// smaller child count bounds the walk if the two trees differ.
    /// </summary>
    private static void NoRaycast(Transform target, Transform copy)
    {
        if (target.GetComponent<Graphic>() is not null && copy.GetComponent<Graphic>() is { } graphic)
        {
            graphic.raycastTarget = false;
        }
        int n = Math.Min(target.ChildCount, copy.ChildCount);
        for (int i = 0; i < n; i++)
        {
            NoRaycast(target.GetChild(i), copy.GetChild(i));
        }
    }

    /// <summary>
    /// Divides per component, and a zero divisor leaves the value as it is: (2, 2, 1) by (0.5, 0,
    /// 1) gives (4, 2, 1), so a flattened parent cannot put infinity into a scale.
    /// </summary>
    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X != 0f ? a.X / b.X : a.X, b.Y != 0f ? a.Y / b.Y : a.Y, b.Z != 0f ? a.Z / b.Z : a.Z);
}
