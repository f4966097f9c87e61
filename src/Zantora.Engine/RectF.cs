namespace Zantora.Engine;

/// <summary>An axis-aligned rectangle, top-left origin, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Contains(float px, float py) => px >= X && px < X + W && py >= Y && py < Y + H;
}
