using VeskDisplay;
using VeskGameManager;
using Zantora;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;

namespace VeskSegment;

/// <summary>
/// One figure of the LCD panel: lit or unlit, fading between the two levels of the chosen look, with the
/// links that make the panel the movement graph of the game.
/// </summary>
public sealed class SegmentManager : Component
{
    public enum SegmentType { image = 0, text = 1 }

    public struct Segment
    {
        public SegmentType type;
        public Image? Image;
        public Text? Text;
        public bool dispOn;
    }

    public DisplayManager.Segment next;
    public DisplayManager.Segment prev;
    public DisplayManager.Segment miss;
    public DisplayManager.Segment equip;
    public DisplayManager.Segment route_next;
    public Segment segment;
    public GamePlayManager? gm;
    public PlayData? pd;

    // Every fade runs on one key, so a new switch replaces a fade still running and the figure always
    // ends at the level of the most recent switch.
    private const string FadeKey = "fade";
    private TweenHandle fade;
    private Action<float>? lagImageCallback, lagTextCallback;

    protected override void Awake()
    {
        gm = FindObject("GameManager")?.GetComponent<GamePlayManager>();
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        initSegment();
    }

    protected override void Start() => initSegmentColor();

    public void initSegment()
    {
        lagImageCallback = lagImage;
        lagTextCallback = lagText;
        var image = GetComponent<Image>();
        if (image != null)
        {
            segment.type = SegmentType.image;
            segment.Image = image;
        }
        else
        {
            segment.type = SegmentType.text;
            segment.Text = GetComponent<Text>();
        }
        segment.dispOn = true;
        DispSegment(false, false);
    }

    public void initSegmentColor()
    {
        bool old = pd != null && pd.IsLcdOn();
        var c = (old ? pd!.GetOldSegmentColor() : Look.Ink) with { A = Look.LitAlpha(old) };
        // The figure was switched unlit when it woke, before the look was known, so that fade aims at the
        // normal look's level; an unlit figure starts at the unlit level of the look in force instead.
        if (!segment.dispOn)
        {
            c = c with { A = Look.UnlitAlpha(old) };
            fade.Stop();
        }
        if (segment.Image != null) segment.Image.Color = c;
        else if (segment.Text != null) segment.Text.Color = c;
    }

    public void DispSegment(bool dispFlag, bool lagFlag)
    {
        if (segment.dispOn == dispFlag) return;
        segment.dispOn = dispFlag;
        bool old = gm != null && gm.LightDisplay;
        float target = dispFlag ? Look.LitAlpha(old) : Look.UnlitAlpha(old);
        float duration = lagFlag ? GameManager.DispLagTime : GameManager.DispNoLagTime;
        Graphic? g = segment.type == SegmentType.text ? segment.Text : segment.Image;
        if (g == null) return;
        var callback = segment.type == SegmentType.text ? lagTextCallback! : lagImageCallback!;
        fade = TweenFloat(g.Color.A, target, duration, callback, EaseType.EaseOutExpo, key: FadeKey);
    }

    public bool IsDispSegment() => segment.dispOn;

    public DisplayManager.Segment GetNextSegment(GameManager.ButtonStatus button) => button switch
    {
        GameManager.ButtonStatus.Up => next,
        GameManager.ButtonStatus.Down => prev,
        _ => DisplayManager.Segment.None,
    };

    public DisplayManager.Segment GetMissSegment() => miss;
    public DisplayManager.Segment GetEquipSegment() => equip;
    public DisplayManager.Segment GetRouteNextSegment() => route_next;

    public void lagImage(float value)
    {
        if (segment.Image == null) return;
        segment.Image.Color = segment.Image.Color with { A = value };
    }

    public void lagText(float value)
    {
        if (segment.Text == null) return;
        segment.Text.Color = segment.Text.Color with { A = value };
    }

    /// <summary>The figure's current alpha (for tests and the benchmark).</summary>
    public float Alpha => (segment.type == SegmentType.text ? (Graphic?)segment.Text : segment.Image)?.Color.A ?? 0f;
}
