/*
 * Slides the title's three menu icons to one resting height and sets their opacity. dispSystemIcon
 * looks the icons up into sysObj and starts a tween for each; the tween callbacks write positions
 * through that array, so the lookup must come first. The opacity methods find their icons by name
 * on each call instead. showChosenIcon runs flashIcon as a routine, tracked in chosenRoutine.
 */
using System.Collections;
using System.Numerics;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;

namespace Zantora;

// The three menu icons: their staggered slide-in and their opacity.
public sealed partial class GameTitleManager
{
    public const float SysIconRestY = 54f;

    // In slide order: the options icon first, the play icon last.
    private static readonly string[] SysIconNames = { "BackButton", "ManualButton", "PlayButton" };
    private static readonly string[] SysIconKeys = { "sysIcon0", "sysIcon1", "sysIcon2" };
    private static readonly string[] ColourOrder = { "PlayButton", "ManualButton", "BackButton" };

    private void dispSystemIcon(int ptNum)
    {
        // The index picks the name, the tween key and the callback together, so sysObj may hold no
        // more entries than SysIconNames.
        for (int i = 0; i < sysObj.Length; i++)
        {
            sysObj[i] = FindObject(SysIconNames[i]);
            if (sysObj[i] is not { } icon) continue;
            var from = icon.Rect.AnchoredPosition;
            Action<Vector2> move = i switch { 0 => MoveSysIcon0, 1 => MoveSysIcon1, _ => MoveSysIcon2 };
            // Only the height changes, as the target keeps from.X. The delay grows with the index:
            // none for slot 0, one IconMoveDelay for slot 1, two for slot 2.
            TweenVector(from, new Vector2(from.X, SysIconRestY), IconMoveTime, move, EaseType.EaseOutQuart, delay: i * IconMoveDelay, key: SysIconKeys[i]);
        }
    }

    public void MoveSysIcon0(Vector2 pos) => moveSysIcon(0, pos);
    public void MoveSysIcon1(Vector2 pos) => moveSysIcon(1, pos);
    public void MoveSysIcon2(Vector2 pos) => moveSysIcon(2, pos);

    private void moveSysIcon(int i, Vector2 pos)
    {
        if (sysObj[i] is { } icon) icon.Rect.AnchoredPosition = pos;
    }

    // The flash of a chosen menu icon: it blinks a few times while the scene change waits, the other two dimmed.
    public const float ChosenBlinkTime = 0.08f;
    /// <summary>
    /// A blink is a dark and a lit phase, so the flash lasts 3 x 2 x 0.08 = 0.48 s.
    /// </summary>
    public const int ChosenBlinks = 3;
    private Routine? chosenRoutine;

    /// <summary>The chosen menu icon is lit now (not in a dark phase of its flash).</summary>
    public bool ChosenIconLit { get; private set; } = true;

    private void showChosenIcon(string name)
    {
        foreach (var other in ColourOrder)
            if (other != name && FindObject(other)?.GetComponent<Image>() is { } image) image.Color = image.Color.WithAlpha(GameManager.GameTitle_PushOnAlphaColor);
        // An earlier flash still running would write alpha to its icon alongside the new one.
        if (chosenRoutine != null) StopRoutine(chosenRoutine);
        chosenRoutine = StartRoutine(flashIcon(FindObject(name)?.GetComponent<Image>()));
    }

    private IEnumerator flashIcon(Image? icon)
    {
        if (icon == null) yield break;
        for (int n = 0; n < ChosenBlinks; n++)
        {
            ChosenIconLit = false;
            icon.Color = icon.Color.WithAlpha(GameManager.GameTitle_PushOnAlphaColor * 0.5f);
            yield return new WaitForSeconds(ChosenBlinkTime);
            ChosenIconLit = true;
            icon.Color = icon.Color.WithAlpha(GameManager.GameTitle_PushOffAlphaColor);
            yield return new WaitForSeconds(ChosenBlinkTime);
        }
        chosenRoutine = null;
    }

    /// <summary>
    /// True gives all icons the alpha that showChosenIcon gives the ones not chosen; false gives
    /// the alpha of a lit phase.
    /// </summary>
    private void menuIconColorSet(bool dispFlag)
    {
        float alpha = dispFlag ? GameManager.GameTitle_PushOnAlphaColor : GameManager.GameTitle_PushOffAlphaColor;
        foreach (var name in ColourOrder)
            if (FindObject(name)?.GetComponent<Image>() is { } image) image.Color = image.Color.WithAlpha(alpha);
    }
}
