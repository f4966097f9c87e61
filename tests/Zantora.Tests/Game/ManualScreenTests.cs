/*
 * Runs the manual scene on a headless host and checks its paging, its exit and the content of its
 * pages. Open starts the scene in a chosen language, Press turns pages by button or key, and the
 * tests then read dispPageNum, the UI elements, the sounds played and the log. Pages are numbered
 * 0 to 11: the cover 0 and the last page 11 serve both languages, 1 to 5 are the English chapters
 * and 6 to 10 the Japanese ones. The tests of the texts alone create a ManualManager without
 * starting a scene.
 */
using VeskManual;
using Zantora.Engine;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>The manual screen on the headless host: paging in both languages, leaving, and what each page shows.</summary>
public sealed class ManualScreenTests
{
    /// <summary>
    /// The order matters: the page check filters this list and compares the result with arrays that
    /// name the left column before the right.
    /// </summary>
    private static readonly string[] Bodies =
        { "ManualTextAll", "ManualTextLeft", "ManualTextRight", "ManualTextAll_EN", "ManualTextLeft_EN", "ManualTextRight_EN" };

    /// <summary>
    /// The scene has run one frame when the game is returned. The caller owns the game and must
    /// dispose it.
    /// </summary>
    private static GameHost Open(string language)
    {
        var game = GameHost.Start("Vesk_Manual", systemLanguage: language);
        game.Host.Step();
        return game;
    }

    private static ManualManager Manual(HeadlessHost host) => host.Get<ManualManager>("ManualManager");

    /// <summary>
    /// With a key the press goes through the keyboard; with null the named button is tapped, and
    /// otherwise the button name is not used.
    /// </summary>
    private static void Press(HeadlessHost host, string button, Key? key)
    {
        if (key is Key k) host.PressKey(k);
        else host.Tap(button);
    }

    /// <summary>
    /// Both languages start on cover 0 and need six presses to reach page 11; the seventh stays
    /// there. On the way back Japanese goes from 6 straight to 0, and English from 11 to 5, so
    /// neither enters the other's chapters.
    /// </summary>
    [Theory]
    [InlineData("en", null, null, "1 2 3 4 5 11 11", "5 4 3 2 1 0 0")]
    [InlineData("ja", null, null, "6 7 8 9 10 11 11", "10 9 8 7 6 0 0")]
    [InlineData("en", Key.Right, Key.Left, "1 2 3 4 5 11 11", "5 4 3 2 1 0 0")]
    [InlineData("ja", Key.PageDown, Key.PageUp, "6 7 8 9 10 11 11", "10 9 8 7 6 0 0")]
    public void Each_language_pages_through_its_own_chapters_and_repeats_the_page_at_either_end(string language, Key? nextKey, Key? prevKey,
        string forward, string backward)
    {
        using var game = Open(language);
        var host = game.Host;
        Assert.Equal(0, Manual(host).dispPageNum);
        var seen = new List<int>();
        // The page is noted after each press, so the joined string shows the whole route and not
        // just where it ends.
        for (int i = 0; i < 7; i++) { Press(host, "NextButton", nextKey); seen.Add(Manual(host).dispPageNum); }
        Assert.Equal(forward, string.Join(" ", seen));
        seen.Clear();
        for (int i = 0; i < 7; i++) { Press(host, "PrevButton", prevKey); seen.Add(Manual(host).dispPageNum); }
        Assert.Equal(backward, string.Join(" ", seen));

        // Every press turns a page with its sound, also where the page stays.
        Assert.Equal(14, host.Sound.Played.Count(p => p.Name == "card-turn-over1" && p.Volume == 1.0f));
        // The keys turn pages; they do not move the focus (a pointer press does).
        if (nextKey != null) Assert.Equal("NextButton", host.Get<FocusGroup>("ManualFocus").Focused!.Name);
    }

    [Fact]
    public void Tab_moves_the_focus_and_Enter_presses_the_focused_button()
    {
        using var game = Open("en");
        var host = game.Host;
        // No button was touched before, so this Enter also shows that the focus starts on
        // NextButton: it turns to page 1.
        host.PressKey(Key.Enter);
        Assert.Equal(1, Manual(host).dispPageNum);
        host.PressKey(Key.Tab);
        Assert.Equal("PrevButton", host.Get<FocusGroup>("ManualFocus").Focused!.Name);
        host.PressKey(Key.Enter);
        Assert.Equal(0, Manual(host).dispPageNum);
    }

    [Fact]
    public void After_back_the_buttons_are_ignored_and_the_title_loads_once_the_delay_is_over()
    {
        using var game = Open("en");
        var host = game.Host;
        // Starting from page 1 makes either kind of leaked press visible: a further Next would
        // give page 2, and Left would give page 0.
        host.Tap("NextButton");
        host.Tap("BackButton");
        host.Tap("NextButton");
        host.PressKey(Key.Left);
        host.Tap("BackButton");

        Assert.Equal(1, Manual(host).dispPageNum);
        Assert.Equal(1, host.Sound.Played.Count(p => p.Name == "card-turn-over1"));
        // Comparing the whole list of volumes checks the count too: the second Back must not add
        // another hit.
        Assert.Equal(new[] { 0.8f }, host.Sound.Played.Where(p => p.Name == "hit").Select(p => p.Volume));
        Assert.True(host.Find("ManualImage").GetComponent<Image>()!.Enabled);
        // Back took effect on its release and the presses after it took six frames; the title follows once 0.4 s is exceeded.
        host.RunSeconds(0.4 - 9 * host.FrameStep);
        // The six frames already spent plus 0.4 s less nine frames end about three frames before
        // the delay is over, so the manual must still be there. The three frames run next carry it
        // across.
        Assert.Equal("Vesk_Manual", host.Engine.Scene!.Name);
        host.RunSeconds(3 * host.FrameStep);
        Assert.Equal("PT_Title", host.Engine.Scene!.Name);
        // A single load line shows that the second Back did not start another load.
        Assert.Single(host.Log.Lines, l => l == "scene \"PT_Title\" loaded");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void Picture_pages_show_only_their_picture_and_heading_and_text_pages_their_texts_on_the_plain_panel(string language)
    {
        using var game = Open(language);
        var host = game.Host;
        var manual = Manual(host);
        var image = host.Get<Image>("ManualImage");
        var title = host.Get<Text>("ManualTitle");
        // Compares the elements on the screen with what the manager holds for the given page. The
        // early return separates picture pages from text pages, so the checks after it apply to
        // pages 2 to 5 and 7 to 10.
        void Check(int page)
        {
            Assert.True(image.Enabled, $"page {page}: the picture element is off");
            Assert.True(title.Enabled);
            Assert.Equal(manual.Game_Title[page], title.Value);
            // The cover, the two controls pages and the last page carry no heading of their own.
            if (page is 0 or 2 or 7 or 11) Assert.Equal("", title.Value);
            var enabled = Bodies.Where(b => host.Get<Text>(b).Enabled).ToArray();
            if (page is 0 or 1 or 6 or 11)
            {
                Assert.Equal($"Image/Package/Vesk/page{page}", image.Sprite?.Path);
                Assert.Equal(Color.White, image.Color);
                Assert.Empty(enabled);
                return;
            }
            // A text page uses the same image element as its plain background, so the sprite of an
            // earlier picture page must be gone and the white tint replaced by the panel colour.
            Assert.Null(image.Sprite);
            Assert.Equal(manual.panelColor, image.Color);
            // The language follows from the page number. Page 3 expects only ManualTextAll_EN,
            // while page 7 expects ManualTextLeft and ManualTextRight without the suffix.
            string suffix = page <= 5 ? "_EN" : "";
            var expected = page is 3 or 4 or 8 or 9 ? new[] { "ManualTextAll" + suffix } : new[] { "ManualTextLeft" + suffix, "ManualTextRight" + suffix };
            Assert.Equal(expected, enabled);
            foreach (var b in expected)
            {
                // The text arrays are indexed by page across both languages, so the suffix chooses
                // the element but not the array.
                var texts = b.StartsWith("ManualTextAll", StringComparison.Ordinal) ? manual.Game_TextAll : b.StartsWith("ManualTextLeft", StringComparison.Ordinal) ? manual.Game_TextLeft : manual.Game_TextRight;
                Assert.Equal(texts[page], host.Get<Text>(b).Value);
            }
        }

        Check(0);
        // Six presses go through the five chapters of the language and end on page 11. Each page
        // is checked under the number the manager reports, so the assertion after the loop is what
        // proves the route was completed.
        for (int i = 0; i < 6; i++)
        {
            host.Tap("NextButton");
            Check(manual.dispPageNum);
        }
        Assert.Equal(11, manual.dispPageNum);
    }

    // Line counts of each page body; two-column pages keep their columns level line by line.
    [Theory]
    [InlineData(2, "１．Names and Functions", 0, 12)]
    [InlineData(3, "２．How To Play", 9, 0)]
    [InlineData(4, "３．Tips", 6, 0)]
    [InlineData(5, "４．Credit", 0, 13)]
    [InlineData(7, "１．各部の名称と働き", 0, 12)]
    [InlineData(8, "２．遊び方", 9, 0)]
    [InlineData(9, "３．ヒント", 6, 0)]
    [InlineData(10, "４．クレジット", 0, 13)]
    public void The_page_texts_have_their_headings_and_lines(int page, string chapterHeading, int allLines, int columnLines)
    {
        // The texts are there as soon as the object is constructed, so no scene is needed to read
        // them.
        var m = new ManualManager();
        // The controls page continues the chapter whose heading stands on the picture before it.
        Assert.Equal(chapterHeading, m.Game_Title[page is 2 or 7 ? page - 1 : page]);
        // Splitting an empty string gives one entry, so an unused text has to be counted as 0
        // lines separately.
        int Lines(string s) => s.Length == 0 ? 0 : s.Split('\n').Length;
        Assert.Equal(allLines, Lines(m.Game_TextAll[page]));
        Assert.Equal(columnLines, Lines(m.Game_TextLeft[page]));
        Assert.Equal(columnLines, Lines(m.Game_TextRight[page]));
        // A carriage return would survive the split at line feeds and stay at the end of a line.
        Assert.DoesNotContain('\r', m.Game_TextAll[page] + m.Game_TextLeft[page] + m.Game_TextRight[page]);
    }

    [Fact]
    public void The_columns_stand_level_and_the_credits_name_the_team()
    {
        var m = new ManualManager();
        var left = m.Game_TextLeft[2].Split('\n');
        var right = m.Game_TextRight[2].Split('\n');
        // The columns are separate texts that line up only by line index. The empty left line at
        // index 3 takes up a row, so whatever follows stays level with its explanation on the
        // right.
        Assert.Equal("GAME A", left[2]);
        Assert.Equal("When you release it by pressing the key GAME_A will start.", right[2]);
        Assert.Equal("", left[3]);
        Assert.Equal("score so far.", right[4]);
        Assert.Equal("MENU スイッチ", m.Game_TextLeft[7].Split('\n')[11]);
        Assert.Equal("<color=brown>●The highest score was 999.</color>", m.Game_TextAll[3].Split('\n')[8]);
        Assert.Equal("<color=brown>●表示される最高得点は９９９点です。</color>", m.Game_TextAll[8].Split('\n')[8]);
        foreach (int page in new[] { 5, 10 })
        {
            var heads = m.Game_TextLeft[page].Split('\n');
            var names = m.Game_TextRight[page].Split('\n');
            // Headings stand at 1, 3, 9 and 12, and the lines just before them, 0, 2, 8 and 11,
            // are empty in the names column, which sets the groups apart. A line added to one
            // column only would break this pairing.
            Assert.Equal(new[] { 1, 3, 9, 12 }, Enumerable.Range(0, 13).Where(i => heads[i] != "").Select(i => i));
            Assert.All(new[] { 0, 2, 8, 11 }, i => Assert.Equal("", names[i]));
            Assert.All(new[] { 1, 3, 9 }, i => Assert.Contains("ZANTORA", names[i]));
        }
        // The filter leaves pages 0, 2, 7 and 11, the ones without a heading.
        Assert.All(Enumerable.Range(0, 12).Where(p => p is not (1 or 3 or 4 or 5 or 6 or 8 or 9 or 10)), p => Assert.Equal("", m.Game_Title[p]));
    }

    [Fact]
    public void A_missing_picture_leaves_the_picture_element_on_without_a_picture_and_logs_one_line()
    {
        using var game = Open("en");
        var host = game.Host;
        // A title of the series whose leaflet pictures this game does not ship.
        game.PlayData.selectPocketronNum = 5;
        // The selection changed after the cover was drawn, so a press is needed to look the
        // picture up again. Prev on page 0 stays on page 0 and reloads it; the second press shows
        // that the same missing picture is not logged twice.
        host.Tap("PrevButton");
        host.Tap("PrevButton");

        var image = host.Get<Image>("ManualImage");
        Assert.True(image.Enabled);
        Assert.Null(image.Sprite);
        Assert.Single(host.Log.Lines, l => l.Contains("Image/Package/Tessil/page0"));
        Assert.Equal("Vesk_Manual", host.Engine.Scene!.Name);
    }

    [Fact]
    public void The_manual_opens_on_the_cover_in_the_titles_colour()
    {
        using var game = Open("ja");
        var host = game.Host;
        Assert.Equal(0, Manual(host).dispPageNum);
        Assert.Equal(game.PlayData.GetBackGroundColor(6), host.Engine.Scene!.CameraBackground);
    }
}
