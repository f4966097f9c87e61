namespace Zantora.Engine.Input;

/// <summary>What is printed on a pad's face buttons: letters (Xbox and most pads) or shapes (PlayStation).</summary>
public enum PadButtonFamily { Xbox, PlayStation }

/// <summary>A connected pad as its library describes it.</summary>
public sealed record PadInfo(string Name, PadButtonFamily Family, bool CanRumble);
