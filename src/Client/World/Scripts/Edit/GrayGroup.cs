using Engine.Rendering;
using Engine.Scene;
using Framework.Utilities;

namespace World.Scripts.Edit;

/// <summary>Switches the sprites of a group between the two sprite materials of its world-editing scene.</summary>
public class GrayGroup : Component
{
    private static readonly List<SpriteRenderer> TempRenderers = new(64);

    public bool showInEditor = true;

    public bool createNormalBuilding;

    public bool lastShowed;

    private WorldEdit? _worldEdit;

    /// <summary>Puts sprite material 0 (flag false) or 1 (flag true) of the editing scene on every active sprite below the group.</summary>
    public void SetEnable(bool flag)
    {
        if (_worldEdit is null || !_worldEdit.IsAlive)
        {
            _worldEdit = SceneObject.GetComponentInParent<WorldEdit>();
            if (_worldEdit is null)
            {
                return;
            }
        }
        var materials = _worldEdit.spriteMaterials;
        int index = flag ? 1 : 0;
        if (index >= materials.Length)
        {
            LogHelper.W(Name + ": the editing scene has no sprite material " + (flag ? "1" : "0"));
            return;
        }
        var material = materials[index];
        SceneObject.GetComponentsInChildren(TempRenderers);
        for (int i = 0; i < TempRenderers.Count; i++)
        {
            if (TempRenderers[i].Enabled)
            {
                TempRenderers[i].sharedMaterial = material;
            }
        }
        TempRenderers.Clear();
        showInEditor = flag;
        lastShowed = flag;
    }
}
