using Zantora.Engine.Storage;

namespace Zantora.Engine.Scenes;

/// <summary>The window's settings of an engine, read from its saved data on first use.</summary>
public static class EngineSettings
{
    private sealed class Holder
    {
        public DesktopSettings? Settings;
    }

    extension(GameEngine engine)
    {
        public DesktopSettings DesktopSettings
        {
            get
            {
                var h = engine.Shared<Holder>();
                return h.Settings ??= new DesktopSettings(engine.Prefs, engine.Log);
            }
        }
    }
}
