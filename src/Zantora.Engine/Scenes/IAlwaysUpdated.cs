namespace Zantora.Engine.Scenes;

/// <summary>
/// A component that acts on keys of the whole window (the screenshot key): <see cref="AlwaysUpdate"/>
/// runs once in every frame, after the button events, also while an overlay holds the input or the
/// scene's time stands still, and the frame's keys are visible to it then too.
/// </summary>
public interface IAlwaysUpdated
{
    void AlwaysUpdate();
}
