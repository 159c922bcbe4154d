using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Lists;
using Framework.UI;
using Framework.Utilities;

namespace LuaHost.Binding;

/// <summary>
/// The whitelist of C# types that scripts may reach: each entry becomes a global of its name, and only objects of
/// listed types (or of types derived from entries that allow it) answer member access from Lua.
/// </summary>
public static class ScriptTypes
{
    private static readonly object Gate = new();
    private static readonly List<ScriptTypeEntry> _entries = new();

    static ScriptTypes()
    {
        // engine: scene, UI, assets, maths, time and screen
        Expose(typeof(SceneObject));
        Expose(typeof(Component), withDerived: true);
        Expose(typeof(Transform), withDerived: true);
        Expose(typeof(RectTransform));
        Expose(typeof(HideFlags));
        Expose(typeof(Canvas));
        Expose(typeof(CanvasGroup));
        Expose(typeof(Graphic), withDerived: true);
        Expose(typeof(Image));
        Expose(typeof(ImageType));
        Expose(typeof(Text));
        Expose(typeof(TextAlignment));
        Expose(typeof(Slider));
        Expose(typeof(Animator));
        Expose(typeof(Asset), withDerived: true);
        Expose(typeof(Sprite));
        Expose(typeof(Texture));
        Expose(typeof(FontAsset));
        Expose(typeof(TextAsset));
        Expose(typeof(AudioClip));
        Expose(typeof(Resources));
        Expose(typeof(TemplateInstantiator));
        Expose(typeof(Color));
        Expose(typeof(Color32));
        Expose(typeof(Rect));
        Expose(typeof(Vector2));
        Expose(typeof(Vector3));
        Expose(typeof(Vector4));
        Expose(typeof(Quaternion));
        Expose(typeof(Time));
        Expose(typeof(Screen));
        Expose(typeof(ScreenOrientation));
        Expose(typeof(SystemLanguage));
        Expose(typeof(InternetReachability));

        // engine UI toolkit: canvases, controls, masks, pointer events and tweens
        Expose(typeof(CanvasScaler));
        Expose(typeof(ScaleMode));
        Expose(typeof(RenderMode));
        Expose(typeof(RawImage));
        Expose(typeof(FillMethod));
        Expose(typeof(RectMask2D));
        Expose(typeof(Shadow));
        Expose(typeof(Selectable), withDerived: true);
        Expose(typeof(Button));
        Expose(typeof(ScrollRect));
        Expose(typeof(Scrollbar));
        Expose(typeof(ColorBlock));
        Expose(typeof(SpriteState));
        Expose(typeof(Transition));
        Expose(typeof(SelectionState));
        Expose(typeof(MovementType));
        Expose(typeof(ScrollbarDirection));
        Expose(typeof(UIEvent));
        Expose(typeof(ScrollRect.ScrollRectEvent), "ScrollRectEvent");
        Expose(typeof(Scrollbar.ScrollEvent), "ScrollbarEvent");
        Expose(typeof(EventTrigger.TriggerEvent), "TriggerEvent");
        Expose(typeof(RectTransformUtility));
        Expose(typeof(Camera));
        Expose(typeof(Material));
        Expose(typeof(RectOffset));
        Expose(typeof(EventSystem));
        Expose(typeof(BaseEventData), withDerived: true);
        Expose(typeof(PointerEventData));
        Expose(typeof(AxisEventData));
        Expose(typeof(InputButton));
        Expose(typeof(MoveDirection));
        Expose(typeof(RaycastResult));
        Expose(typeof(EventTrigger));
        Expose(typeof(EventTrigger.Entry), "EventTriggerEntry");
        Expose(typeof(EventTriggerType));
        Expose(typeof(ExecuteEvents));
        Expose(typeof(Tween), withDerived: true);
        Expose(typeof(Ease));
        Expose(typeof(LoopType));
        Expose(typeof(TweenExtensions));

        // engine world: renderers, sorting layers, 2D colliders and queries, touches
        Expose(typeof(Renderer), withDerived: true);
        Expose(typeof(SpriteRenderer));
        Expose(typeof(SortingLayer));
        Expose(typeof(Bounds));
        Expose(typeof(SpritePackingRotation));
        Expose(typeof(Engine.Physics.Collider2D), withDerived: true);
        Expose(typeof(Engine.Physics.BoxCollider2D));
        Expose(typeof(Engine.Physics.PolygonCollider2D));
        Expose(typeof(Engine.Physics.Physics2D));
        Expose(typeof(Engine.Physics.RaycastHit2D));
        Expose(typeof(Engine.Physics.Physics2DRaycaster));
        Expose(typeof(Engine.Input.Touch));
        Expose(typeof(Engine.Input.TouchPhase));

        // engine: skeletons, clips, particles and audio
        Expose(typeof(Engine.Skeletons.SkeletonAnimation));
        Expose(typeof(Engine.Skeletons.SkeletonGraphic));
        Expose(typeof(Engine.Skeletons.Skeleton));
        Expose(typeof(Engine.Skeletons.SkeletonData));
        Expose(typeof(Engine.Skeletons.Skin));
        Expose(typeof(Engine.Skeletons.Bone));
        Expose(typeof(Engine.Skeletons.Slot));
        Expose(typeof(Engine.Skeletons.Attachment), withDerived: true);
        Expose(typeof(Engine.Skeletons.AnimationState));
        Expose(typeof(Engine.Skeletons.TrackEntry));
        Expose(typeof(Engine.Skeletons.SkeletalAnimation));
        Expose(typeof(Engine.Skeletons.SkeletonEvent));
        Expose(typeof(Engine.Skeletons.AtlasAsset));
        Expose(typeof(SkeletonDataAsset));
        Expose(typeof(Engine.Animation.Animation));
        Expose(typeof(AnimationClip));
        Expose(typeof(AnimatorState));
        Expose(typeof(Engine.Particles.ParticleSystem));
        Expose(typeof(Engine.Particles.ParticleSystemRenderer));
        Expose(typeof(UIParticleSystem));
        Expose(typeof(Engine.Audio.AudioSource));
        Expose(typeof(Engine.Audio.AudioListener));
        Expose(typeof(Engine.Audio.AudioRolloffMode));

        // framework UI: canvases, window settings, screen profiles, safe area, input catchers, buttons and effects
        Expose(typeof(UICanvas));
        Expose(typeof(UIDefine));
        Expose(typeof(UIHelper));
        Expose(typeof(UIWindowConfig));
        Expose(typeof(eWinType));
        Expose(typeof(eWinAnimType));
        Expose(typeof(eWinBGType));
        Expose(typeof(ScreenResolution));
        Expose(typeof(ScreenResolutionInfo));
        Expose(typeof(UIPointerDown));
        Expose(typeof(UIEmpty4Raycast));
        Expose(typeof(UISafeArea));
        Expose(typeof(UIButton));
        Expose(typeof(ModifiedShadow));
        Expose(typeof(CircleInfoOutline));
        Expose(typeof(InputBase), withDerived: true);
        Expose(typeof(EventTriggerLua));

        // framework UI: the three list views, their cells and layout, and copying a cell object
        Expose(typeof(UITableView));
        Expose(typeof(UITableViewCell));
        Expose(typeof(UITableViewHolder));
        Expose(typeof(ListAdapterParams));
        Expose(typeof(UITableView2));
        Expose(typeof(UITableView2.Axis), "UITableView2Axis");
        Expose(typeof(UITableView2.Corner), "UITableView2Corner");
        Expose(typeof(UITableViewSimple));
        Expose(typeof(ItemOrderInfo));
        Expose(typeof(SceneCloner));

        // framework: windows, texts, logging and the script utilities
        Expose(typeof(UIManager));
        Expose(typeof(LocaleManager));
        Expose(typeof(LogHelper));
        Expose(typeof(Scripts.EngineHelper));
        Expose(typeof(LuaHelper));
        Expose(typeof(LuaBehaviour));
        Expose(typeof(InjectionMember));
        Expose(typeof(EInjectionType));

        // purchases (their calls are on PlintharHelper, below): the hub and the store's product record and failure reasons
        Expose(typeof(Plinthar.Hub.Purchase.PurchaseHub));
        Expose(typeof(Sdk.Store.StoreProduct));
        Expose(typeof(Sdk.Store.StoreFailureReason));

        // ads: the scripts' facade and the ad vocabulary, by name and value
        Expose(typeof(Scripts.AdHubLua));
        Expose(typeof(Plinthar.Hub.Ad.AdType));
        Expose(typeof(Plinthar.Hub.Ad.AdCheckReason));
        Expose(typeof(Plinthar.Hub.Ad.AdResult));
        Expose(typeof(Plinthar.Hub.Ad.AdEventType));
        Expose(typeof(Plinthar.Hub.Ad.AdInfo));

        // sound: the audio hub's music, sounds, sequences and mute switches, and its channels
        Expose(typeof(Plinthar.Hub.Audio.AudioHub));
        Expose(typeof(Plinthar.Hub.Audio.AudioType));
        Expose(typeof(Plinthar.Hub.Audio.MyAudio));

        // the service facade: sign-in facts, audio, notifications, haptics and the legal pages
        Expose(typeof(Scripts.PlintharHelper));
        Expose(typeof(Plinthar.Hub.Impact.ImpactTypes));

        // device services: local notifications (review and permission go through EngineHelper)
        Expose(typeof(Plinthar.Service.Services.Notifications.ServiceNotifications));
        Expose(typeof(Plinthar.Service.Services.Notifications.NotificationData));

        // tile world: grid and curve maths, route points and move types
        Expose(typeof(World.Scripts.TileWorldUtil));
        Expose(typeof(Vector2Int));
        Expose(typeof(World.Scripts.Point));
        Expose(typeof(World.Scripts.TileType));
        Expose(typeof(World.Scripts.Mover.MoveType), "MoveType");

        // tile world: tile and building controllers, tile colours; clinic depth sorting
        Expose(typeof(World.Scripts.TileWorld));
        Expose(typeof(World.Scripts.Controllers.SpineController));
        Expose(typeof(World.Scripts.Controllers.RoleController));
        Expose(typeof(World.Scripts.Controllers.SidedRoleController));
        Expose(typeof(World.Scripts.Controllers.NameableRoleController));
        Expose(typeof(World.Scripts.Controllers.CommonRoleController));
        Expose(typeof(World.Scripts.Controllers.ColliderController));
        Expose(typeof(World.Scripts.Controllers.BoxColliderController));
        Expose(typeof(World.Scripts.Controllers.PolygonColliderController));
        Expose(typeof(World.Scripts.Controllers.ExtensionController));
        Expose(typeof(World.Scripts.Controllers.AudioController));
        Expose(typeof(World.Scripts.Controllers.BuildingController));
        Expose(typeof(Q4.Scripts.Common.AutoLayerSorting));

        // tile world: the world root, its camera controller and the world's records
        Expose(typeof(World.Scripts.TileWorldRoot));
        Expose(typeof(World.Scripts.CameraController));
        Expose(typeof(World.Scripts.BuildingInfo));
        Expose(typeof(World.Scripts.TileWorld.Building));
        Expose(typeof(World.Scripts.TileWorld.Tile), withDerived: true);
        Expose(typeof(World.Scripts.Data.StrongTimer));
        Expose(typeof(World.Scripts.UIBuildingFollow));
        Expose(typeof(List<Vector3>), "Vector3List");

        // script utilities of landed parts: assets by path (with a Type overload of the generic load), time, pools, texts
        Expose(typeof(Plinthar.Hub.Resource.ResourceMgr));
        Expose(typeof(TimeHelper));
        Expose(typeof(World.Scripts.Data.CommonScenePool));
        Expose(typeof(Locale));
        Expose(typeof(UIText));
        Expose(typeof(Text3D));


        // clinic: entities and their pointer dispatch, character skins and devices, scene components
        Expose(typeof(Q4.Scripts.Common.GraphicEntityBase), withDerived: true);
        Expose(typeof(Q4.Scripts.Common.ExtraEvent));
        Expose(typeof(Q4.Scripts.Common.ExtraHelper));
        Expose(typeof(Q4.Scripts.Common.Define));
        Expose(typeof(Q4.Scripts.Common.GraphicAvatar));
        Expose(typeof(Q4.Scripts.Common.ExtraAvatarSkin));
        Expose(typeof(Editors.RoleEditor.Data), "RoleEditorData");
        Expose(typeof(Editors.RoleEditor.DataRole));
        Expose(typeof(Editors.Avatar.Manager), "AvatarManager");
        Expose(typeof(Editors.Avatar.Info), "AvatarInfo");
        Expose(typeof(Q4.Scripts.Common.ExtraDevice));
        Expose(typeof(Q4.Scripts.Common.ExtraSkin));
        Expose(typeof(Q4.Scripts.Common.ExtraItem));
        Expose(typeof(Q4.Scripts.Common.ExtraItemCarrier));
        Expose(typeof(Q4.Scripts.Common.ExtraDummy));
        Expose(typeof(Q4.Scripts.Common.ExtraDummyUI));
        Expose(typeof(Q4.Scripts.Common.GraphicDoor));
        Expose(typeof(Q4.Scripts.Common.GraphicDoorTrigger));
        Expose(typeof(Q4.Scripts.Common.GraphicEscalator));
        Expose(typeof(Q4.Scripts.Common.SpriteGroup));
        Expose(typeof(Q4.Scripts.Common.SpriteSlider2));
        Expose(typeof(Q4.Scripts.Common.SpriteSliderEx));
        Expose(typeof(Q4.Scripts.Common.SpriteSliderEx2));

        // framework UI: the red-dot badge tree and its widgets
        Expose(typeof(NotificationSystem));
        Expose(typeof(NotificationNode));
        Expose(typeof(UINotification));

        // framework UI: small components of windows and effects
        Expose(typeof(UIParticleSorting));
        Expose(typeof(UIFlatFill));
        Expose(typeof(DisableScroll));
        Expose(typeof(DragBehavior));
        Expose(typeof(AudioAnimation));
        Expose(typeof(SpineAnimationRandom));
        Expose(typeof(SpineAnimationRandomInfo));
        Expose(typeof(EventSystemListen));

        // guide: the tutorial's dark layer with its holes
        Expose(typeof(Module.Guide.GuideMask));
        Expose(typeof(Module.Guide.GuideMask.HoleInfo), "GuideMaskHoleInfo");
        Expose(typeof(Module.Guide.GuideUtils));
        Expose(typeof(Module.Guide.eGuideTargetType));
        Expose(typeof(Module.Guide.eGuideTargetShape));
    }

    /// <summary>A snapshot of the table, in the order of registration.</summary>
    public static ScriptTypeEntry[] Entries
    {
        get
        {
            lock (Gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>
    /// Adds a type to the table (the owner of a type scripts need lists it here or calls this at start-up, before the
    /// Lua environment is built). <paramref name="withDerived"/> lets objects of every subclass answer too.
    /// </summary>
    public static void Expose(Type type, string? name = null, bool withDerived = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(object) || typeof(MemberInfo).IsAssignableFrom(type) || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"{type} cannot be exposed to scripts", nameof(type));
        }
        name ??= type.Name;
        lock (Gate)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].Type == type)
                {
                    _entries[i] = new ScriptTypeEntry(type, name, withDerived || _entries[i].WithDerived);
                    return;
                }
            }
            _entries.Add(new ScriptTypeEntry(type, name, withDerived));
        }
    }

    /// <summary>Whether objects of <paramref name="type"/> answer member access from scripts.</summary>
    public static bool IsExposed(Type type)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return type.GetArrayRank() == 1 && IsValueLike(element);
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>) || definition == typeof(KeyValuePair<,>))
            {
                foreach (var argument in type.GetGenericArguments())
                {
                    if (!IsValueLike(argument))
                    {
                        return false;
                    }
                }
                return true;
            }
        }
        lock (Gate)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var entry = _entries[i];
                if (entry.Type == type || (entry.WithDerived && entry.Type.IsAssignableFrom(type)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether a member of an exposed type may be read, set or called: nothing that leads to reflection.</summary>
    public static bool IsMemberExposed(Type type, string name)
    {
        if (name == "GetType" || name == "MemberwiseClone")
        {
            return false;
        }
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        foreach (var member in members)
        {
            if (member.DeclaringType == typeof(Delegate) || member.DeclaringType == typeof(MulticastDelegate))
            {
                return false;
            }
            var valueType = member switch
            {
                FieldInfo f => f.FieldType,
                PropertyInfo p => p.PropertyType,
                MethodInfo m => m.ReturnType,
                _ => null,
            };
            if (valueType is not null && IsReflective(valueType))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsValueLike(Type type) =>
        type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || IsExposed(type);

    private static bool IsReflective(Type type)
    {
        while (type.IsArray)
        {
            type = type.GetElementType()!;
        }
        return typeof(MemberInfo).IsAssignableFrom(type)
            || typeof(Assembly).IsAssignableFrom(type)
            || typeof(System.Reflection.Module).IsAssignableFrom(type)
            || type == typeof(AppDomain)
            || (type.Namespace is { } ns && ns.StartsWith("System.Reflection", StringComparison.Ordinal));
    }
}
