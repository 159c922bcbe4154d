using Engine.Audio;
using Engine.Rendering;
using Engine.Scene;
using Plinthar.Hub.Resource;

namespace World.Scripts;

/// <summary>
/// The persistent root of the tile worlds: it owns the world camera (with its <see cref="CameraController"/>) and
/// outlives every world. Creating a world turns the camera on and the global audio listener off; clearing it turns
/// them back.
/// </summary>
public class TileWorldRoot : Component
{
    public const string RootDir = "Assets/World/Res/";
    public const string CommonDir = "Assets/World/Res/WorldCommon/";
    public const string CommonPrefabDir = "Assets/World/Res/WorldCommon/Prefab/";
    public const string RootPrefabPath = CommonPrefabDir + "WorldRoot.prefab";

    private static TileWorldRoot? _worldRoot;

    /// <summary>The world's orthographic camera; it carries the camera controller.</summary>
    public Camera? camera;

    /// <summary>The audio listener of the entry component's object, switched off while a world listens instead.</summary>
    public AudioListener? globalAudioListener;

    /// <summary>The root, made from its template on first use and kept for the rest of the process.</summary>
    public static TileWorldRoot WorldRoot
    {
        get
        {
            if (_worldRoot is not null && _worldRoot.IsAlive && ReferenceEquals(_worldRoot.SceneObject.Runtime, Engine.EngineRuntime.Current))
            {
                return _worldRoot;
            }
            var obj = ResourceMgr.LoadSceneObject(RootPrefabPath)
                ?? throw new InvalidOperationException("the world root template is missing: " + RootPrefabPath);
            obj.Name = "WorldRoot";
            obj.Runtime.Scene.MarkPersistent(obj);
            var root = obj.GetComponent<TileWorldRoot>() ?? obj.AddComponent<TileWorldRoot>();
            root.globalAudioListener = FindGlobalListener();
            _worldRoot = root;
            return root;
        }
    }

    /// <summary>The entry object's listener, when there is an entry object (also one that no code has asked for yet).</summary>
    private static AudioListener? FindGlobalListener()
    {
        var main = global::Scripts.GameMain.HaveInstance()
            ? global::Scripts.GameMain.Instance
            : Engine.EngineRuntime.Current.Scene.FindComponent<global::Scripts.GameMain>();
        return main?.GetComponent<AudioListener>();
    }

    /// <summary>
    /// Turns the world camera on or off, and the global listener the other way; the listener that goes is switched
    /// off before the one that comes is switched on, so two never listen at once.
    /// </summary>
    internal void SetWorldShown(bool shown)
    {
        if (shown)
        {
            SetGlobalListener(false);
            SetCamera(true);
        }
        else
        {
            SetCamera(false);
            SetGlobalListener(true);
        }
    }

    private void SetCamera(bool on)
    {
        if (camera is not null && camera.IsAlive)
        {
            camera.SceneObject.SetActive(on);
        }
    }

    private void SetGlobalListener(bool on)
    {
        if (globalAudioListener is not null && globalAudioListener.IsAlive)
        {
            globalAudioListener.Enabled = on;
        }
    }
}
