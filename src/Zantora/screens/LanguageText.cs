using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>A fixed label in two languages: its text follows the language setting when the scene starts.</summary>
public sealed class LanguageText : Component
{
    /// <summary>Scene settings: the text in each language.</summary>
    public string english = "";
    public string japanese = "";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        var pd = FindObject("PlayData")?.GetComponent<PlayData>();
        if (label != null) label.Value = pd?.IsLanguageEnglish() ?? true ? english : japanese;
    }
}
