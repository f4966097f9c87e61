using Zantora.Engine.UI.Overlays;

namespace Zantora.Desktop.Services;

/// <summary>A window of the rankings (the boards, the online rankings, the name entry), written in the game's language.</summary>
public abstract class RankingsWindow : Overlay
{
    /// <summary>The window's texts and dates are in English (else in Japanese).</summary>
    public bool English { get; init; } = true;

    /// <summary>The text in the window's language.</summary>
    protected string In(string english, string japanese) => English ? english : japanese;
}
