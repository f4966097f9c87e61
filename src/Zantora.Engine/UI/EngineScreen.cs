using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>The screen's answers, asked of the engine as a component or a host holds it.</summary>
public static class EngineScreen
{
    extension(GameEngine engine)
    {
        public Screen Screen => engine.Part<Screen>();

        /// <summary>Scale of the scene's canvas in the window (window pixels per canvas unit).</summary>
        public float CanvasScale { get { var s = engine.Part<Screen>().Scene; s.LayOut(); return s.Scale; } }
        public float CanvasOffsetX { get { var s = engine.Part<Screen>().Scene; s.LayOut(); return s.OffsetX; } }
        public float CanvasOffsetY { get { var s = engine.Part<Screen>().Scene; s.LayOut(); return s.OffsetY; } }

        /// <summary>The window rectangle of an object (of the scene or of a window over it), as laid out now.</summary>
        public RectF? ScreenRectOf(GameObject o) => engine.Part<Screen>().RectOf(o);

        /// <summary>The object that a pointer at this window position would press.</summary>
        public GameObject? HitTest(float x, float y) => engine.Part<Screen>().HitTest(x, y);

        /// <summary>The system back key went down this frame, while no window is open (see <see cref="Screen.BackKeyDown"/>).</summary>
        public bool BackKeyDown => engine.Part<Screen>().BackKeyDown;

        /// <summary>Reads back the next frame drawn (see <see cref="FrameReadBack"/>).</summary>
        public void ReadNextFrame(Action<FrameImage?> onRead) => engine.Part<FrameReadBack>().ReadNext(onRead);
    }
}
