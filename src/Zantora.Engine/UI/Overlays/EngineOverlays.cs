using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI.Overlays;

/// <summary>The overlays of the engine, asked of it as a component or a host holds it.</summary>
public static class EngineOverlays
{
    extension(GameEngine engine)
    {
        public OverlayStack Overlays => engine.Part<OverlayStack>();

        /// <summary>The two-choice dialog (the back key's quit question) and one-button notices.</summary>
        public DialogService Dialog => engine.Part<OverlayStack>().Dialog;

        /// <summary>Keys that work on every screen, listed under each screen's own in the key help.</summary>
        public CommonKeyLines CommonKeyHelp => engine.Part<OverlayStack>().CommonKeyHelp;

        public DesktopSettingsOverlay OpenDesktopSettings() => engine.Part<OverlayStack>().OpenDesktopSettings();

        public KeyHelpOverlay OpenKeyHelp() => engine.Part<OverlayStack>().OpenKeyHelp();
    }
}
