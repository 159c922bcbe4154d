namespace Engine.Animation;

/// <summary>
/// A component whose own values clips may key (by property name). The player calls
/// <see cref="SetAnimatedValue"/> for each keyed value, then <see cref="OnAnimatedValuesApplied"/> once a frame.
/// </summary>
public interface IAnimatedValues
{
    void SetAnimatedValue(string property, float value);

    void OnAnimatedValuesApplied();
}
