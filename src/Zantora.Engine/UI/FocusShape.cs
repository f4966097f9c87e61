using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// The outline of a focus group's member that is not a plain rectangle: the focus ring follows its rounded
/// corners (a round button gets a round ring), a little apart from it.
/// </summary>
public sealed class FocusShape : Component
{
    /// <summary>Scene setting: the corner radius of the member's outline in canvas units; below 0, half its shorter side (a circle or a pill).</summary>
    public float radius = -1;
}
