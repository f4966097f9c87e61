using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>The one-line rules of each character variant, in Japanese and English, and the title's label that shows them.</summary>
public sealed class RuleText : Component, IRuleTextView
{
    public static readonly string[] VeskRule =
    {
        "200点と500点でミスオールクリア",
        "300点でミスオールクリアまたはチャンスタイム",
        "シールドが壊れない",
        "クラーケンがフェイントしない",
        "クラーケンの速度が10%ダウン",
        "ハードモード＆得点が2倍",
        "スコアを競うランキングモード",
    };

    public static readonly string[] VeskRule_En =
    {
        "Clear all misses with 200 and 500 pts.",
        "300 pts to clear all misses or chance time.",
        "The shield is unbreakable.",
        "Kraken doesn't feint.",
        "The Kraken's speed is down 10%.",
        "Hard mode & double the score.",
        "Ranking mode to compete for scores.",
    };

    public PlayData? pd;

    protected override void Awake() => pd = FindObject("PlayData")?.GetComponent<PlayData>();

    /// <summary>The rule line of a variant in the current language; a number outside the table reads the nearest line.</summary>
    public string GetCharRuleText(int ptNum, int CharNum)
    {
        int i = Math.Clamp(CharNum, 0, VeskRule.Length - 1);
        return pd?.IsLanguageEnglish() ?? true ? VeskRule_En[i] : VeskRule[i];
    }

    public void DispCharRuleText(int ptNum, int CharNum)
    {
        var label = FindObject("RuleText")?.GetComponent<Text>();
        if (label == null) return;
        label.Value = GetCharRuleText(ptNum, CharNum);
        label.Enabled = true;
    }
}
