using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// The title's hint bar: its keys in the player's language, the rankings key among them only while the
/// ranking variant is chosen (the title tells it through <see cref="ShowRankingKey"/>).
/// </summary>
public sealed class KeyHintText : Component
{
    /// <summary>Scene settings: the hint in each language, without and with the rankings key.</summary>
    public string english = "";
    public string japanese = "";
    public string englishRanking = "";
    public string japaneseRanking = "";

    private bool ranking;
    private PlayData? pd;

    protected override void Awake() => pd = FindObject("PlayData")?.GetComponent<PlayData>();

    protected override void Start() => refresh();

    public void ShowRankingKey(bool show)
    {
        ranking = show;
        refresh();
    }

    private void refresh()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        bool en = pd?.IsLanguageEnglish() ?? true;
        label.Value = ranking ? (en ? englishRanking : japaneseRanking) : (en ? english : japanese);
    }
}
