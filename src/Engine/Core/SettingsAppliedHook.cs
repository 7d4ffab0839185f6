namespace ZooRanger.Engine.Core;

/// <summary>
/// A component kind that has work to do once a level file has given all its settings (every
/// component of the file, so references and parents are complete). Throwing
/// <see cref="ArgumentException"/> refuses the file with the component's place in it.
/// </summary>
public interface ISettingsAppliedHook
{
    void OnSettingsApplied();
}
