namespace Zantora;

/// <summary>The title screen's rule text, which shows the rules of the chosen variant.</summary>
public interface IRuleTextView
{
    void DispCharRuleText(int pocketronNum, int charNum);
}
