using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using LuaHost;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>Copies of one sprite material made once a world, handed out in turn.</summary>
    public sealed class MaterialPool
    {
        public const int Size = 5;

        public readonly Material?[] materials = new Material?[Size];

        /// <summary>The next copy to hand out.</summary>
        public int materialIndex;
    }

    /// <summary>One pool per entry of <see cref="spriteMaterials"/>.</summary>
    public MaterialPool[] materialPools = [];

    /// <summary>The next copy of sprite material <paramref name="index"/>: the five copies in turn.</summary>
    public Material? GetEffectMaterial(int index)
    {
        if ((uint)index >= (uint)materialPools.Length)
        {
            return null;
        }
        var pool = materialPools[index];
        var material = pool.materials[pool.materialIndex];
        pool.materialIndex = (pool.materialIndex + 1) % MaterialPool.Size;
        return material;
    }

    public void AddBuildingEffectMaterial(int buildingId, Material material, bool refresh)
    {
        buildingMaterialDict[buildingId] = material;
        if (refresh)
        {
            ChangeBuildingMaterial(buildingId, material);
        }
    }

    public void RemoveBuildingEffectMaterial(int buildingId, bool refresh)
    {
        buildingMaterialDict.Remove(buildingId);
        if (refresh)
        {
            ChangeBuildingMaterial(buildingId, GetSpriteMaterial(buildingId));
        }
    }

    public void ResetBuildingMaterial(int buildingId) => ChangeBuildingMaterial(buildingId, GetSpriteMaterial(buildingId));

    /// <summary>Gives a shown building's active sprite renderers a material.</summary>
    public void ChangeBuildingMaterial(int buildingId, Material? material)
    {
        if (!buildingDict.TryGetValue(buildingId, out var building) || !IsShown(building))
        {
            return;
        }
        building.spriteMaterial = material;
        building.controller!.SceneObject.GetComponentsInChildren(TempSpriteRendererList);
        for (int i = 0; i < TempSpriteRendererList.Count; i++)
        {
            TempSpriteRendererList[i].sharedMaterial = material;
        }
        TempSpriteRendererList.Clear();
    }

    public void SetMaterialColor(Material? material, Color color) => material?.SetColor(Material.ColorId, color);

    /// <summary>A colour tween of a material on the world's timer; with no duration the end colour is set and called back at once.</summary>
    public object? PlayMaterialAnimation(Material? material, float duration, Color from, Color to, Action? callback)
    {
        var bound = callback is null ? null : ScriptCallbacks.Bind(callback);
        if (duration <= 0f)
        {
            SetMaterialColor(material, to);
            bound?.Invoke();
            return null;
        }
        SetMaterialColor(material, from);
        var tween = new MaterialTween(this, material, duration, from, to, false, 0f, 0f);
        return timer.Do(duration, tween.Step, bound, 0f, false);
    }

    /// <summary>
    /// A repeating colour tween: hold <paramref name="from"/> for the start wait, blend over the duration, hold the end
    /// colour for the end wait; with ping-pong every other cycle runs backwards. A duration of 0 is a step.
    /// </summary>
    public object PlayMaterialLoopAnimation(Material? material, float duration, Color from, Color to, bool isPingPang, float startWait, float endWait)
    {
        SetMaterialColor(material, from);
        var tween = new MaterialTween(this, material, duration, from, to, isPingPang, startWait, endWait);
        return timer.Do(duration + startWait + endWait, tween.Step, tween.CycleEnd, 0f, true);
    }

    private void InitEffect()
    {
        materialPools = new MaterialPool[spriteMaterials.Length];
        for (int i = 0; i < spriteMaterials.Length; i++)
        {
            var pool = new MaterialPool();
            if (spriteMaterials[i] is { } source)
            {
                for (int k = 0; k < MaterialPool.Size; k++)
                {
                    pool.materials[k] = new Material(source);
                }
            }
            materialPools[i] = pool;
        }
        animCompletedCallback = AnimCompletedCallback;
    }

    private void ClearEffect() => materialPools = [];

    private sealed class MaterialTween
    {
        private readonly TileWorld _world;
        private readonly Material? _material;
        private readonly float _duration;
        private readonly Color _from;
        private readonly Color _to;
        private readonly bool _pingPang;
        private readonly float _startWait;
        private readonly float _cycle;
        private bool _forward = true;

        public MaterialTween(TileWorld world, Material? material, float duration, Color from, Color to, bool pingPang, float startWait, float endWait)
        {
            _world = world;
            _material = material;
            _duration = duration;
            _from = from;
            _to = to;
            _pingPang = pingPang;
            _startWait = startWait;
            _cycle = duration + startWait + endWait;
        }

        public void Step(float elapsed, float total)
        {
            float x = _forward ? elapsed : _cycle - elapsed;
            // a blend of no duration is a step at the end of the start wait, never a division by zero
            float ratio = _duration > 0f ? Math.Clamp((x - _startWait) / _duration, 0f, 1f) : (x >= _startWait ? 1f : 0f);
            _world.SetMaterialColor(_material, Color.Lerp(_from, _to, ratio));
        }

        public void CycleEnd()
        {
            if (_pingPang)
            {
                _forward = !_forward;
            }
        }
    }
}
