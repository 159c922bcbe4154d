namespace Framework.UI;

/// <summary>Something that follows the active language: the locale manager calls it after every switch.</summary>
public interface IOnLocaleRegionChange
{
    void OnLocaleRegionChange();
}
