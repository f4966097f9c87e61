// Where every piece sits on the 1280x720 reference canvas. The body art, the LCD figures and
// the manifest are all generated from these numbers so they always agree.
namespace ArtGen;

record Box(float X, float Y, float W, float H)
{
    public float R => X + W;
    public float B => Y + H;
    public float Cx => X + W / 2;
    public float Cy => Y + H / 2;
}

static class L
{
    public const int RefW = 1280, RefH = 720;
    public static readonly Box Lcd = new(270, 62, 740, 480);
    public static readonly Box Bezel = new(236, 28, 808, 548);

    // LCD-local layout: a top band for the clock and helpers, then three rows of sea.
    public const float TopBand = 96, RowH = 128;
    public static float RowY(int r) => TopBand + RowH * r;

    // Body keys (reference pixels).
    public static readonly Box KeyLUp = new(63, 190, 110, 110);
    public static readonly Box KeyLDown = new(63, 336, 110, 110);
    public static readonly Box KeyRUp = new(1107, 190, 110, 110);
    public static readonly Box KeyRDown = new(1107, 336, 110, 110);
    public static readonly Box KeyCoin = new(1114, 40, 96, 96);
    public static readonly Box KeyAcl = new(50, 490, 56, 56);
    public static readonly Box KeyMenu = new(130, 490, 56, 56);
    public static readonly Box KeyGameA = new(758, 624, 92, 56);
    public static readonly Box KeyGameB = new(854, 624, 92, 56);
    public static readonly Box KeyTime = new(950, 624, 92, 56);
    public static readonly Box Mark = new(70, 44, 96, 96);
    public static readonly Box Speaker = new(1112, 474, 100, 84);
}
